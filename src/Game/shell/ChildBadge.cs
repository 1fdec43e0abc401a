using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The main menu's small picture of the child playing, shown once a family has two or more; a tap goes back to the
/// children's picker. With one child, or none, the menu is as it always was.
/// </summary>
public sealed class ChildBadge : Behaviour
{
    protected override void Awake() => Show();

    /// <summary>Shows the chosen child's picture, or hides the badge when there is no one to tell apart.</summary>
    public void Show()
    {
        bool shown = Prefs.Profile is { } profile && Prefs.Family.Children.Count >= 2;
        if (shown) Self.Sprite.Art = "child-" + Prefs.Profile;
        Self.SetActive(shown);
    }

    public void Back() => Scenes.LoadScene("Profiles");
}
