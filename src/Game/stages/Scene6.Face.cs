using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// The face, the last part: glue is dabbed on, the eyebrows, eyes and lips are placed one after the other, the
/// face's arm leaves and the next button ends the stage.
/// </summary>
public sealed partial class Scene6
{
    public void glue()
    {
        Find("Glue").Animator.Enabled = true;
        PlaceArrow(0.51f, -1.07f);
        Find("Eyebro1").Button.Enabled = true;
    }

    /// <summary>Slides a feature onto the face, moves the pointer to the next one and wakes it.</summary>
    private void Place(string feature, float x, float y, float arrowX, string next)
    {
        Tweens.MoveTo(Find(feature), Linear("x", x, "y", y, "islocal", true));
        PlaceArrow(arrowX, -1.11f);
        Find(next).Button.Enabled = true;
    }

    public void eyebro1() => Place("Eyebro1", 0.943f, 1.853f, -0.05f, "Eyebro2");
    public void eyebro2() => Place("Eyebro2", 0.528f, 1.85f, -0.78f, "Eye1");
    public void eye1() => Place("Eye1", 0.534f, 1.708f, -1.222f, "Eye2");
    public void eye2() => Place("Eye2", 0.94f, 1.705f, -1.58f, "lips2");

    public void lip()
    {
        Tweens.MoveTo(Find("lips2"), Linear("x", 0.735, "y", 1.465, "islocal", true));
        // Pressed again, the arm has no player left; removing it again does nothing.
        Destroy(Need(MA, 4).Get<Animator>());
        Tweens.MoveTo(Find("MA5"), Linear("x", 50, "delay", 1, "islocal", true));
        // Out of sight: the next button needs no pointing at.
        PlaceArrow(-20, -1.11f);
        SlideNextButtonIn(delay: 2);
    }

    public void nextBtn() => Finish(nameof(next));

    public void next() => Need(LevelComplete).SetActive(true);
}
