using System.Text;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Typography;

namespace Lumo;

/// <summary>
/// Types the text of the UI text on its object one character at a time, each fading in, and calls one Lua function
/// with "OnFinish" when the whole text shows.
/// </summary>
/// <remarks>
/// Settled characters form one plain prefix, so the text holds only as many colour tags as characters still
/// fading, and the text is rewritten only in frames that emit a character. Characters settle oldest first: one
/// that finished fading behind an older, still fading one waits for it, so the typed order always holds. An empty
/// text, or an object without a text component, finishes in the first frame that would emit a character, with its
/// "OnFinish" call. <see cref="FinishEffect"/> before any start leaves the text as it is and still calls.
/// </remarks>
[StoredName("Lumo.TypewriterEffect")]
public class TypewriterEffect : Behaviour
{
#pragma warning disable IDE1006 // scripts know these members by their lower-case names
    /// <summary>Seconds between two characters, despite the name.</summary>
    public float charsPerSecond = 0.01f;

    /// <summary>Opacity a fading character gains per frame, despite the name.</summary>
    public float fadeOutSecond = 0.1f;
#pragma warning restore IDE1006

    private bool isActive;
    private float charsTimer;
    private Text? printText;
    private List<SingleText> fadingText = [];
    private string? words;
    private readonly StringBuilder outText = new();
    private int currentPos;
    private string? shown;

    /// <summary>The finish function; owned, released when replaced, cleared or at destruction.</summary>
    protected LuaFunction? _luafunc;

    /// <summary>Releases the held finish function and holds <paramref name="luafunc"/>.</summary>
    public void SetLuaFunc(LuaFunction? luafunc)
    {
        if (ReferenceEquals(luafunc, _luafunc))
        {
            return;
        }

        ClearLuaFunc();
        _luafunc = luafunc;
    }

    public void ClearLuaFunc()
    {
        if (_luafunc is not null)
        {
            _luafunc.Dispose();
            _luafunc = null;
        }
    }

    /// <summary>
    /// Starts typing the text component's current text. While an effect runs, the component shows the partly typed
    /// display form: a restart then types the whole text again, unless a script has set a new text meanwhile.
    /// </summary>
    public void StartEffect()
    {
        var restart = isActive && words is not null && printText is not null && printText.text == shown;
        fadingText = [];
        isActive = true;
        charsTimer = 0;
        outText.Clear();
        currentPos = 0;
        charsPerSecond = MathF.Max(0, charsPerSecond);
        fadeOutSecond = MathF.Max(0, fadeOutSecond);
        if (printText is null)
        {
            Log.Warning("TypewriterEffect on '" + SceneObject.Name + "' has no Text to type: it finishes at once.");
            words = "";
            return;
        }

        words = restart ? words : printText.text;
        printText.text = "";
        shown = "";
    }

    /// <summary>Shows the whole text at once and finishes.</summary>
    public void FinishEffect()
    {
        currentPos = words?.Length ?? 0;
        if (printText is not null && words is not null)
        {
            printText.text = words;
        }

        Finish();
    }

    public bool GetIsActive() => isActive;

    protected override void OnCreate() => printText = GetComponent<Text>();

    protected override void Update()
    {
        if (!isActive)
        {
            return;
        }

        // Settle what finished in earlier frames, oldest first, then advance the rest.
        var settled = 0;
        while (settled < fadingText.Count && fadingText[settled].isFinish())
        {
            outText.Append(fadingText[settled].getOrgText());
            settled++;
        }

        if (settled > 0)
        {
            fadingText.RemoveRange(0, settled);
        }

        for (var i = fadingText.Count - 1; i >= 0; i--)
        {
            fadingText[i].update();
        }

        charsTimer += Time.DeltaTime;
        if (charsTimer < charsPerSecond)
        {
            return;
        }

        // Time beyond the interval is dropped: at most one character per frame.
        charsTimer = 0;
        var text = words ?? "";
        if (currentPos < text.Length)
        {
            currentPos++;
            if (printText is not null)
            {
                fadingText.Add(new SingleText(text[currentPos - 1].ToString(), fadeOutSecond, printText.Color));
            }
        }

        if (printText is not null)
        {
            shown = Display();
            printText.text = shown;
        }

        if (currentPos >= text.Length)
        {
            Finish();
        }
    }

    protected override void OnDestroy() => ClearLuaFunc();

    /// <summary>The settled prefix followed by the fading characters, oldest first.</summary>
    private string Display()
    {
        var settledLength = outText.Length;
        foreach (var single in fadingText)
        {
            outText.Append(single.getDpText());
        }

        var display = outText.ToString();
        outText.Length = settledLength;
        return display;
    }

    private void Finish()
    {
        charsTimer = 0;
        isActive = false;
        currentPos = 0;
        if (printText is not null && words is not null)
        {
            printText.text = words;
        }

        if (_luafunc is { IsValid: true } f)
        {
            f.Call("OnFinish");
        }
    }
}
