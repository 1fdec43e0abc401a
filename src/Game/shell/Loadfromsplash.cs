using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The splash: starts the advertising service and goes on to the main menu after 5 s (to the children's picker
/// first, when a family of two or more has not picked yet); a tap or a key pressed meanwhile goes there at once, so
/// a child who knows the way need not wait.
/// </summary>
public sealed class Loadfromsplash : Behaviour
{
    private bool _held, _leaving;

    protected override void Start()
    {
        Invoke(nameof(Load), 5f);
        Engine.Ads.Initialize();
        // A finger or key already down when the splash began is not a new press.
        _held = Pressing;
    }

    protected override void Update()
    {
        bool pressing = Pressing;
        if (pressing && !_held && !_leaving)
        {
            CancelInvoke();
            Load();
        }
        _held = pressing;
    }

    private bool Pressing => Pointer.IsDown || Engine.Keys.AnyHeld;

    public void Load()
    {
        _leaving = true;
        Scenes.LoadScene(Prefs.MustPick ? "Profiles" : "MainMenu");
    }
}
