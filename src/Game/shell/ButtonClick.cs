using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>Counts how many different buttons were pressed (<see cref="GameRecords.ClickCount"/>); the count outlives the scene.</summary>
public sealed class ButtonClick : Behaviour
{
    /// <summary>Whether this button was counted already.</summary>
    public bool Clicked;

    protected override void OnPress()
    {
        // A locked button does nothing for the child, so it counts for nothing either: pressing the greyed
        // buttons must not bring the next button early. It counts once it is unlocked and pressed.
        if (Self.Get<PressButton>() is { Enabled: false }) return;
        if (!Clicked)
        {
            Engine.Records.ClickCount++;
            Clicked = true;
        }
        Log.Info("Pressed " + Engine.Records.ClickCount);
    }
}
