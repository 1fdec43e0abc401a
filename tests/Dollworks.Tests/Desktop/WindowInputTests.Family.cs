using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

// The children's picker in the real window: a click on a child's picture, the menu's picture back, and keys.
public partial class WindowInputTests
{
    [ClickTheory, MemberData(nameof(Desktops))]
    public void A_click_picks_a_child_the_menus_picture_leads_back_and_keys_pick_another(string desktop)
    {
        bool OnMenuAs(Engine e, string child) => e.Scenes.ActiveSceneName == "MainMenu" && e.Prefs.Profile == child;
        PlaySteps(desktop, "MainMenu",
            new((e, s) => Click(e, s, "Accept"), e => e.Prefs.GetInt("accept") == 10),
            new((e, _) =>
            {
                e.Prefs.Add("fox");
                e.Prefs.Add("owl");
                e.Prefs.ChooseNone();
                e.Scenes.LoadScene("Profiles");
            }, e => e.Scenes.ActiveSceneName == "Profiles"),
            new((e, s) => Click(e, s, "owl"), e => OnMenuAs(e, "owl")),
            new((e, s) => Click(e, s, "ChildPicture"), e => e.Scenes.ActiveSceneName == "Profiles"),
            // The first key shows the ring on the first picture; Return picks it.
            new((_, _) => { Front(); Key("Right"); }, e => e.Focus is { Visible: true, Current.Name: "fox" }),
            new((_, _) => { Front(); Key("Return"); }, e => OnMenuAs(e, "fox")));
    }
}
