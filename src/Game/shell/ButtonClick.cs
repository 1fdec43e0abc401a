using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>Counts how many different buttons were pressed; the count outlives the scene.</summary>
public sealed class ButtonClick : Behaviour
{
    [ThreadStatic, ClassWide] public static int ClickCount;

    /// <summary>Whether this button was counted already.</summary>
    public bool Clicked;

    protected override void OnPress()
    {
        if (!Clicked)
        {
            ClickCount++;
            Clicked = true;
        }
        Log.Info("Pressed " + ClickCount);
    }
}
