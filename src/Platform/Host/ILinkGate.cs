namespace Dollworks.Platform;

/// <summary>Something on screen that asks a grown-up before a link leaves the game.</summary>
public interface ILinkGate
{
    /// <summary>Shows the question; <paramref name="open"/> is called once, only if it is answered right.</summary>
    void Ask(string url, Action open);
}
