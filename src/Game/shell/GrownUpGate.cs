using System.Globalization;
using System.Numerics;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Asks a grown-up before any link leaves the game: a sum of two two-digit numbers past a hundred, typed on a
/// number pad (or with the keyboard's digits) and given with the green tick (or Return); the pad's back key and the
/// keyboard's backspace take the last digit back. A fresh question each time and after each wrong answer, which
/// shakes red first. After three wrong answers the gate rests for a minute, showing a clock with the time left and
/// answering nothing; each further three wrong answers double the rest (2, 4, 8 minutes, at most 30) until a right
/// answer; closing it, or leaving the screen, does not end the rest. So a child tapping at random gets a right answer
/// about once in a thousand tries, and fewer and fewer tries an hour. Only a right answer opens the link, once.
/// </summary>
public sealed class GrownUpGate : Behaviour, ILinkGate
{
    public const int Tries = 3;
    /// <summary>How long the gate rests after the first three wrong answers, in seconds; each rest after it is twice the last.</summary>
    public const float RestSeconds = 60;
    /// <summary>The longest rest: a grown-up who mistyped is never kept out for long.</summary>
    public const float MaxRestSeconds = 30 * 60;

    /// <summary>The length of the rest that comes after <paramref name="rests"/> rests since the last right answer, in seconds.</summary>
    public static double RestAfter(int rests) => Math.Min(RestSeconds * Math.Pow(2, Math.Min(rests, 16)), MaxRestSeconds);

    private static readonly Rgba WrongRed = new(1f, 0.42f, 0.42f, 1);
    /// <summary>What the clock takes the place of while the gate rests.</summary>
    private static readonly string[] AskingParts = ["Question", "Answer", "Pad"];

    /// <summary>The panel with the question and the number pad.</summary>
    public SceneObject? Panel;

    private Action? _open;
    private string _typed = "";
    private double _shakeUntil = -1;
    private Rgba? _answerColor;

    public int Answer { get; private set; }
    public bool IsAsking => _open is not null;
    /// <summary>Resting after three wrong answers: the clock shows and the pad answers nothing.</summary>
    public bool IsResting => Now < Record.RestUntil;
    private double Now => Engine.Clock.UnscaledTime;
    // Wrong answers and the rest outlast the gate of one screen: they are the game's.
    private GameRecords Record => Engine.Records;
    private bool Shaking => _shakeUntil >= 0;

    protected override void OnEnable() => Engine.LinkGate = this;

    protected override void OnDisable()
    {
        if (Engine.LinkGate == this) Engine.LinkGate = null;
        Keys.Keep(KeyNames.Enter, false);
    }

    public void Ask(string url, Action open)
    {
        _open = open;
        // Return gives the answer typed; it does not also press the control the ring is on.
        Keys.Keep(KeyNames.Enter, true);
        Need(Panel).SetActive(true);
        if (IsResting) ShowRest(true);
        else NewQuestion();
        Log.Info("grown-up gate: asked before opening a link");
    }

    /// <summary>A key of the number pad; digits past the answer's length are not taken.</summary>
    public void Digit(int n)
    {
        if (_open is null || IsResting || Shaking || n is < 0 or > 9) return;
        if (_typed.Length >= Answer.ToString(CultureInfo.InvariantCulture).Length) return;
        _typed += (char)('0' + n);
        ShowTyped();
    }

    /// <summary>The green tick: the answer typed is given.</summary>
    public void Confirm()
    {
        if (_open is null || IsResting || Shaking || _typed.Length == 0) return;
        if (_typed == Answer.ToString(CultureInfo.InvariantCulture))
        {
            Record.WrongAnswers = 0;
            Record.Rests = 0;
            var open = _open;
            Close();
            open();
            return;
        }
        Wrong();
    }

    /// <summary>The pad's back key: the last digit typed is taken back.</summary>
    public void Delete()
    {
        if (_open is null || IsResting || Shaking || _typed.Length == 0) return;
        _typed = _typed[..^1];
        ShowTyped();
    }

    public void Close()
    {
        _open = null;
        Keys.Keep(KeyNames.Enter, false);
        _typed = "";
        EndShake();
        if (Panel is not null) Panel.SetActive(false);
    }

    /// <summary>The answer shakes red and stays a moment; then a fresh question, or the rest after the third.</summary>
    private void Wrong()
    {
        if (Child("Answer") is { } shown)
        {
            Engine.Refusals.Answer(shown);
            if (shown.Get<Label>() is { } label)
            {
                _answerColor ??= label.Color;
                label.Color = WrongRed;
            }
        }
        _shakeUntil = Now + RefusedPress.ShakeSeconds;
        if (++Record.WrongAnswers >= Tries)
        {
            Record.WrongAnswers = 0;
            Record.RestLength = RestAfter(Record.Rests++);
            Record.RestUntil = Now + Record.RestLength;
        }
        Log.Info(IsResting ? $"grown-up gate: three wrong answers, resting for {Minutes(Record.RestLength)}" : "grown-up gate: a wrong answer");
    }

    private void EndShake()
    {
        _shakeUntil = -1;
        if (_answerColor is { } c && Child("Answer")?.Get<Label>() is { } label) label.Color = c;
    }

    protected override void Update()
    {
        ReadKeyboard();
        if (_open is null) return;
        if (Shaking && Now >= _shakeUntil)
        {
            EndShake();
            if (IsResting) ShowRest(true);
            else NewQuestion();
        }
        if (Child("Clock") is { ActiveSelf: true } clock)
        {
            if (!IsResting) NewQuestion();
            else ShowClock(clock);
        }
    }

    /// <summary>The hand goes once round the face while the gate rests, and the time left is written under it.</summary>
    private void ShowClock(SceneObject clock)
    {
        double left = Math.Max(0, Record.RestUntil - Now), length = Math.Max(Record.RestLength, 1);
        if (clock.FindChild("Hand") is { } hand) hand.LocalEulerAngles = new Vector3(0, 0, -360f * (float)(1 - left / length));
        if (clock.FindChild("Left")?.Get<Label>() is { } label)
        {
            int seconds = (int)Math.Ceiling(left);
            var text = string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
            if (label.Text != text) label.Text = text;
        }
    }

    private static string Minutes(double seconds) => seconds <= 60 ? "a minute" : string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:0} minutes");

    /// <summary>The keyboard's digits (the main row or the keypad), backspace and Return work the pad, in the order typed.</summary>
    private void ReadKeyboard()
    {
        if (_open is null) return;
        foreach (var key in Keys.PressedThisFrame)
        {
            if (KeyNames.DigitOf(key) is >= 0 and var digit) Digit(digit);
            else if (key is KeyNames.Backspace or KeyNames.Delete) Delete();
            else if (key is KeyNames.Enter) Confirm();
        }
    }

    private KeyState Keys => Engine.Keys;

    private void ShowRest(bool resting)
    {
        Child("Clock")?.SetActive(resting);
        foreach (var name in AskingParts) Child(name)?.SetActive(!resting);
    }

    private void NewQuestion()
    {
        ShowRest(false);
        // Three digits to type: a sum past a hundred is still a moment's sum for a grown-up.
        // Not the game's seeded random: the question must differ from run to run (a recording keeps its seed).
        int a = Engine.Chance.Next(51, 100), b = Engine.Chance.Next(51, 100);
        Answer = a + b;
        _typed = "";
        if (Child("Question")?.Get<Label>() is { } q) q.Text = $"{a} + {b} = ?";
        ShowTyped();
    }

    private void ShowTyped()
    {
        if (Child("Answer")?.Get<Label>() is not { } shown) return;
        int digits = Answer.ToString(CultureInfo.InvariantCulture).Length;
        shown.Text = string.Join(' ', _typed.PadRight(digits, '_').ToCharArray());
    }

    private SceneObject? Child(string name) => Panel?.FindChild(name);
}
