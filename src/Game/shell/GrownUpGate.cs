using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Asks a grown-up before any link leaves the game: a sum of two two-digit numbers, answered on a number pad.
/// A fresh question each time and after each wrong answer; three wrong answers close the gate. Only a right
/// answer opens the link, once.
/// </summary>
public sealed class GrownUpGate : Behaviour, ILinkGate
{
    public const int Tries = 3;

    /// <summary>The panel with the question and the number pad.</summary>
    public SceneObject? Panel;

    // Not the game's seeded random: the question must differ from run to run.
    private readonly Random _questions = new();
    private Action? _open;
    private string _typed = "";
    private int _wrong;

    public int Answer { get; private set; }
    public bool IsAsking => _open is not null;

    protected override void OnEnable() => Engine.LinkGate = this;

    protected override void OnDisable()
    {
        if (Engine.LinkGate == this) Engine.LinkGate = null;
    }

    public void Ask(string url, Action open)
    {
        _open = open;
        _wrong = 0;
        NewQuestion();
        Need(Panel).SetActive(true);
        Log.Info("grown-up gate: asked before opening a link");
    }

    /// <summary>A key of the number pad.</summary>
    public void Digit(int n)
    {
        if (_open is null || n is < 0 or > 9) return;
        _typed += (char)('0' + n);
        ShowTyped();
        string answer = Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_typed.Length < answer.Length) return;
        if (_typed == answer)
        {
            var open = _open;
            Close();
            open();
            return;
        }
        if (++_wrong >= Tries) { Close(); return; }
        NewQuestion();
    }

    public void Close()
    {
        _open = null;
        _typed = "";
        if (Panel is not null) Panel.SetActive(false);
    }

    private void NewQuestion()
    {
        int a = _questions.Next(12, 50), b = _questions.Next(12, 50);
        Answer = a + b;
        _typed = "";
        if (Label("Question") is { } q) q.Text = $"{a} + {b} = ?";
        ShowTyped();
    }

    private void ShowTyped()
    {
        if (Label("Answer") is not { } shown) return;
        int digits = Answer.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        shown.Text = string.Join(' ', _typed.PadRight(digits, '_').ToCharArray());
    }

    private Label? Label(string name) => Panel?.FindChild(name)?.Get<Label>();
}
