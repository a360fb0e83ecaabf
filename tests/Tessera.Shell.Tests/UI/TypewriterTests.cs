/*
 * Checks the typewriter effect frame by frame through a headless UI scene and a Lua runtime.
 * `Make` builds a label with the effect on it and hooks a Lua finish function that appends its
 * argument to a global table. A test then adjusts the settings, calls `StartEffect`, steps frames
 * with `Frame` or `Run`, and compares the label's text and `TakeLog`. Expected strings depend on
 * the fixed frame length, so the 50-frame case has its own class with another frame delta. `Label`
 * and `Typewriter` are null until `Make` has run.
 */
using System.Numerics;
using Lumo;
using Tessera.Platform.Backends;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;
using Tessera.Testing;

namespace Tessera.Shell.Tests.UI;

/// <summary>A text with a typewriter whose finish function writes to the Lua <c>log</c>.</summary>
public abstract class TypewriterScene : UiScene
{
    protected TypewriterScene(double frameDelta)
        : base(frameDelta)
    {
    }

    protected Text Label { get; private set; } = null!;

    protected TypewriterEffect Typewriter { get; private set; } = null!;

    /// <summary>
    /// Replaces `Label` and `Typewriter` and empties the Lua log. Settings changed on the returned
    /// effect must be set before `StartEffect` where a test relies on the clamping done there.
    /// Without a colour the label keeps its default one, which the `Grey` constant expects.
    /// </summary>
    protected TypewriterEffect Make(string value, Color? color = null)
    {
        Label = DefaultControls.CreateText("Story", Root, value, new Vector2(600, 400), fontSize: 16);
        if (color is { } c)
        {
            Label.Color = c;
        }

        Typewriter = Label.SceneObject.AddComponent<TypewriterEffect>();
        Lua.DoString("log = {}");
        Typewriter.SetLuaFunc(Function("onFinish", "function onFinish(what) log[#log + 1] = what end"));
        return Typewriter;
    }

    /// <summary>
    /// Reading also empties the log, so each call reports only the finishes since the last one. Two
    /// finishes would read "OnFinish;OnFinish", which is why comparing with a single "OnFinish"
    /// proves exactly one call.
    /// </summary>
    protected string TakeLog() => (string)Lua.DoString("local s = table.concat(log, ';') log = {} return s")[0]!;

    /// <summary>The text shown after each of <paramref name="frames"/> frames.</summary>
    protected List<string> Run(int frames)
    {
        // Index i holds the text after frame i + 1, because the text is read once the frame has
        // run.
        var shown = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            Frame();
            shown.Add(Label.text);
        }

        return shown;
    }

    /// <summary>
    /// Splitting yields one piece more than there are opening tags, so the result is the number of
    /// characters still fading.
    /// </summary>
    protected static int Tags(string s) => s.Split("<color=").Length - 1;
}

public sealed class TypewriterTests : TypewriterScene
{
    // The default text colour of a made label, 50/255 per channel.
    private const string Grey = "323232";

    public TypewriterTests()
        : base(1.0 / 60.0)
    {
    }

    [Fact]
    public void Two_letters_at_60_frames_a_second_come_one_per_frame_and_finish_in_the_second()
    {
        var typewriter = Make("AB");
        typewriter.StartEffect();
        Assert.True(typewriter.GetIsActive());
        Assert.Equal("", Label.text);

        Frame();
        Assert.Equal("<color=#" + Grey + "00>A</color>", Label.text);
        Assert.Equal("", TakeLog());
        // The last letter is typed in this frame, and finishing replaces the tagged text in the
        // same frame, so B is never seen with a tag.
        Frame();
        Assert.Equal("AB", Label.text);
        Assert.False(typewriter.GetIsActive());
        Assert.Equal("OnFinish", TakeLog());

        Run(5);
        Assert.Equal("AB", Label.text);
        Assert.Equal("", TakeLog());
    }

    [Fact]
    public void A_character_fades_in_by_the_step_each_frame_and_then_joins_the_plain_prefix()
    {
        var typewriter = Make("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789");
        // The value acts as the seconds to wait between characters: 0 types one every frame, while
        // 0.05 waits about three frames at 60 a second.
        typewriter.charsPerSecond = 0;
        typewriter.StartEffect();
        var shown = Run(20);

        string A(string alpha) => "<color=#" + Grey + alpha + ">A</color>";
        // The alpha is the fade times 255 in hex, and the fade grows by 0.1 a frame here. A shows
        // 00 when typed and again after its first update, then 0.1 × 255 = 25.5, rounded to 26 =
        // 1A. After ten updates it is 0.9 × 255 = 229.5, rounded to 230 = E6, and one frame later
        // A is plain.
        Assert.StartsWith(A("00"), shown[0]);
        Assert.StartsWith(A("00"), shown[1]);
        Assert.StartsWith(A("1A"), shown[2]);
        Assert.StartsWith(A("80"), shown[6]);
        Assert.StartsWith(A("E6"), shown[10]);
        Assert.StartsWith("A<color=#" + Grey + "E6>B</color>", shown[11]);

        // Settled characters are plain: only the eleven still fading carry a tag.
        Assert.StartsWith("ABCDEFGHI<color=", shown[19]);
        // Twenty letters are typed by frame 20. A settles in frame 12 and one more letter in each
        // frame after it, so nine are plain and 20 - 9 = 11 are tagged.
        Assert.Equal(11, Tags(shown[19]));
        Assert.EndsWith("<color=#" + Grey + "00>T</color>", shown[19]);
    }

    [Fact]
    public void Without_a_fade_step_nothing_settles_but_finishing_shows_the_whole_text()
    {
        var typewriter = Make("Hello");
        typewriter.fadeOutSecond = 0;
        typewriter.StartEffect();
        var shown = Run(4);
        // With a step of 0 the fade stays at 0, so all four letters keep alpha 00. The fifth frame
        // types the last letter, and finishing does not wait for the fades.
        Assert.Equal(4, Tags(shown[3]));
        Assert.DoesNotContain("FF>", shown[3]);
        Assert.Equal(4, shown[3].Split("00>").Length - 1);
        Frame();
        Assert.Equal("Hello", Label.text);
        Assert.Equal("OnFinish", TakeLog());
    }

    [Fact]
    public void Negative_settings_become_zero_at_start_and_an_interval_of_zero_types_a_character_every_frame()
    {
        var typewriter = Make("abcdef");
        typewriter.charsPerSecond = -1;
        typewriter.fadeOutSecond = -0.5f;
        typewriter.StartEffect();
        Assert.Equal((0f, 0f), (typewriter.charsPerSecond, typewriter.fadeOutSecond));
        var shown = Run(6);
        Assert.Equal([1, 2, 3, 4, 5], shown.Take(5).Select(Tags));
        Assert.Equal("abcdef", shown[5]);
        Assert.Equal("OnFinish", TakeLog());
    }

    [Fact]
    public void Cutting_short_shows_the_whole_text_and_finishes_once()
    {
        var typewriter = Make("The quick brown fox");
        typewriter.StartEffect();
        Run(3);
        typewriter.FinishEffect();
        Assert.Equal("The quick brown fox", Label.text);
        Assert.False(typewriter.GetIsActive());
        Assert.Equal("OnFinish", TakeLog());

        Run(10);
        Assert.Equal("The quick brown fox", Label.text);
        Assert.Equal("", TakeLog());
    }

    /// <summary>
    /// A restart must not take the tagged text on the label as its source, or the tags themselves
    /// would be typed. The effect goes back to "Hello" while the label still shows its own output,
    /// but takes "Bye" because a script wrote that over it.
    /// </summary>
    [Fact]
    public void Starting_again_while_typing_restarts_from_the_whole_text_unless_a_new_text_was_set()
    {
        var typewriter = Make("Hello");
        typewriter.charsPerSecond = 0;
        typewriter.StartEffect();
        Run(3);
        typewriter.StartEffect(); // the label shows three tagged letters now
        Assert.Equal("", Label.text);
        var shown = Run(5);
        Assert.Equal("Hello", shown[4]);
        Assert.Equal("OnFinish", TakeLog());

        typewriter.StartEffect();
        Run(2);
        Label.text = "Bye";
        typewriter.StartEffect(); // a script's new text wins
        Assert.Equal("Bye", Run(3)[2]);
    }

    [Fact]
    public void The_tag_carries_the_text_colour_rounded_half_to_even_and_the_fade_as_alpha()
    {
        var typewriter = Make("Go", new Color(1, 0.5f, 0, 1));
        typewriter.StartEffect();
        Frame();
        Assert.Equal("<color=#FF800000>G</color>", Label.text);

        // The white form, and the alpha that comes from the fade only.
        var single = new SingleText("Q", 0.25f);
        Assert.Equal("<color=#FFFFFF00>Q</color>", single.getDpText());
        var seen = new List<string>();
        // Updates are counted until the fade is complete. With a step of 0.25 the alphas are 0,
        // 63.75, 127.5 and 191.25, which round to 00, 40, 80 and BF, and the fourth update
        // completes the fade.
        for (var i = 0; i < 5 && !single.isFinish(); i++)
        {
            single.update();
            // The tag opens with eight characters and six colour digits, so positions 14 and 15
            // are the alpha.
            seen.Add(single.getDpText()[14..16]);
        }

        Assert.Equal(["00", "40", "80", "BF"], seen);
        Assert.True(single.isFinish());
        Assert.Equal("Q", single.getOrgText());
        // The colour's own alpha of 0.2 is ignored: two updates at a step of 0.5 give 0.5 × 255 =
        // 127.5, shown as 80.
        Assert.Equal("<color=#00000080>z</color>", Update(new SingleText("z", 0.5f, new Color(0, 0, 0, 0.2f)), 2));
    }

    private static string Update(SingleText single, int times)
    {
        for (var i = 0; i < times; i++)
        {
            single.update();
        }

        return single.getDpText();
    }

    [Fact]
    public void Markup_and_characters_beyond_16_bits_are_typed_unit_by_unit_and_shown_whole_at_the_end()
    {
        var typewriter = Make("<b>好</b>😀!");
        typewriter.charsPerSecond = 0;
        typewriter.StartEffect();
        // The string has eleven UTF-16 units: 3 for the opening tag, 1 for the character, 4 for
        // the closing tag, 2 for the emoji's surrogate pair and 1 for the exclamation mark. The
        // pair is split over two colour tags until the last frame restores the whole text.
        var shown = Run(11);
        Assert.Equal("<color=#" + Grey + "00><</color><color=#" + Grey + "00>b</color>", shown[1]);
        Assert.Equal(10, Tags(shown[9]));
        Assert.EndsWith("\uD83D</color><color=#" + Grey + "00>\uDE00</color>", shown[9]);
        Assert.Equal("<b>好</b>😀!", shown[10]);
        Assert.Equal("OnFinish", TakeLog());
    }

    [Fact]
    public void Scripts_drive_the_typewriter_and_the_finish_function_is_owned()
    {
        var typewriter = Make("Hi");
        Lua.SetGlobal("tw", typewriter);
        Lua.DoString("""
            tw:SetLuaFunc(function(what) log[#log + 1] = 'second ' .. what end)
            tw.charsPerSecond = 0.05
            tw:StartEffect()
            """);
        Assert.True(typewriter.GetIsActive());
        Assert.Equal(0.05f, typewriter.charsPerSecond);
        Run(8);
        Assert.Equal("second OnFinish", TakeLog());
        Assert.Equal(new object?[] { false }, Lua.DoString("return tw:GetIsActive()"));
        Lua.DoString("tw:ClearLuaFunc() tw:FinishEffect()");
        Assert.Equal("", TakeLog());

        // The finish function is released when replaced, cleared, and when the component goes.
        var a = Function("a", "function a() end");
        var b = Function("b", "function b() end");
        var c = Function("c", "function c() end");
        typewriter.SetLuaFunc(a);
        // Setting the function already held must not release it, so a replacement has to compare
        // the two before disposing of the old one.
        typewriter.SetLuaFunc(a);
        Assert.True(a.IsValid);
        typewriter.SetLuaFunc(b);
        Assert.False(a.IsValid);
        typewriter.ClearLuaFunc();
        Assert.False(b.IsValid);
        typewriter.SetLuaFunc(c);
        EngineObject.Destroy(typewriter);
        // The release is checked only after a frame has followed `Destroy`.
        Frame();
        Assert.False(c.IsValid);
    }

    [Fact]
    public void An_empty_text_or_a_missing_text_component_finishes_with_one_call_and_finishing_before_a_start_keeps_the_text()
    {
        var typewriter = Make("Keep me");
        typewriter.FinishEffect();
        Assert.Equal("Keep me", Label.text);
        Assert.Equal("OnFinish", TakeLog());

        Label.text = "";
        typewriter.StartEffect();
        Frame();
        Assert.False(typewriter.GetIsActive());
        Assert.Equal("OnFinish", TakeLog());

        var bare = new SceneObject("Bare").AddComponent<TypewriterEffect>();
        bare.SetLuaFunc(Function("bareDone", "function bareDone(what) log[#log + 1] = 'bare ' .. what end"));
        using var log = new LogCapture();
        bare.StartEffect();
        // Even with no text component the effect counts as active until the next frame, which ends
        // it with the one finish call.
        Assert.True(bare.GetIsActive());
        Frame();
        Assert.False(bare.GetIsActive());
        Assert.Equal("bare OnFinish", TakeLog());
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }
}

public sealed class TypewriterAt50FramesTests : TypewriterScene
{
    public TypewriterAt50FramesTests()
        : base(0.02)
    {
    }

    [Fact]
    public void With_a_longer_interval_characters_come_every_few_frames_and_the_text_waits_in_between()
    {
        var typewriter = Make("abc");
        typewriter.charsPerSecond = 0.05f;
        typewriter.StartEffect();
        var shown = Run(9);

        // Three frames of 0.02 s pass the 0.05 s interval, so letters come in frames 3, 6 and 9.
        // The surplus of 0.01 s is not carried over; otherwise the third letter would come in
        // frame 8, at 0.16 s.
        Assert.Equal(["", "", "1", "1", "1", "2", "2", "2", "abc"], shown.Select(s => s.Length == 0 ? "" : s == "abc" ? s : Tags(s).ToString()));

        // In the frames between, the fades advanced but the text was not rewritten.
        Assert.Same(shown[2], shown[3]);
        Assert.Contains("00>a", shown[2]);
        // By frame 6 the letter a has had three updates and stands at 0.2 × 255 = 51 = 33, so the
        // two silent frames counted towards its fade.
        Assert.Contains("33>a", shown[5]);
        Assert.Equal("OnFinish", TakeLog());
    }
}
