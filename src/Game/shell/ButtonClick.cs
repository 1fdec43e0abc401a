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
        // A locked button does nothing for the child, so it counts for nothing either: pressing the greyed
        // buttons must not bring the next button early. It counts once it is unlocked and pressed.
        if (Self.Get<PressButton>() is { Enabled: false }) return;
        if (!Clicked)
        {
            ClickCount++;
            Clicked = true;
        }
        Log.Info("Pressed " + ClickCount);
    }
}
