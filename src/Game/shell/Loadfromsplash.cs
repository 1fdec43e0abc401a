using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>The splash: starts the advertising service and goes on to the main menu after 5 s.</summary>
public sealed class Loadfromsplash : Behaviour
{
    protected override void Start()
    {
        Invoke(nameof(Load), 5f);
        Engine.Ads.Initialize();
    }

    public void Load() => Scenes.LoadScene("MainMenu");
}
