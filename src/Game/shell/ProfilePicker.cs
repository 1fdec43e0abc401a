using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The children's picker: one big picture for each child of the family, laid out in a row (two rows past three);
/// a tap on a picture plays on as that child and goes to the main menu. No reading: the pictures are the names.
/// </summary>
public sealed class ProfilePicker : Behaviour
{
    /// <summary>World units between the pictures' centres.</summary>
    public float Spacing = 3.2f;
    /// <summary>Heights of the one row, and of the two rows.</summary>
    public float RowY = -0.1f, TopRowY = 1.55f, BottomRowY = -1.75f;

    protected override void Start()
    {
        var children = Prefs.Family.Children;
        foreach (var picture in Family.Pictures)
            if (Engine.TryFind(picture) is { } obj && !children.Contains(picture)) obj.SetActive(false);
        int top = children.Count <= 3 ? children.Count : (children.Count + 1) / 2;
        for (int i = 0; i < children.Count; i++)
        {
            if (Engine.TryFind(children[i]) is not { } obj) continue;
            bool first = i < top;
            int inRow = first ? top : children.Count - top, at = first ? i : i - top;
            float y = children.Count <= 3 ? RowY : first ? TopRowY : BottomRowY;
            obj.LocalPosition = new Vector3((at - (inRow - 1) / 2f) * Spacing, y, obj.LocalPosition.Z);
        }
    }

    /// <summary>A picture: its index among the pictures.</summary>
    public void Pick(int picture)
    {
        if (picture < 0 || picture >= Family.Pictures.Count || !Prefs.Choose(Family.Pictures[picture])) return;
        Log.Info($"profile {Family.Pictures[picture]}");
        Scenes.LoadScene("MainMenu");
    }
}
