using System.Globalization;
using Tessera.Platform.Backends;

namespace Lumo;

/// <summary>
/// One character of a typewriter text while it fades in: shown inside a rich-text colour tag whose alpha grows by
/// the fade step at every <see cref="update"/> until it reaches 1.
/// </summary>
#pragma warning disable IDE1006 // the typewriter and scripts know these members by their lower-case names
public sealed class SingleText
{
    private readonly string org_text;
    private string dp_text;
    private readonly Color org_color;
    private float curFade;
    private readonly float fadeOutSecond;
    private bool m_isFinish;

    /// <summary>A white character.</summary>
    public SingleText(string text, float fadeOutSecond)
        : this(text, fadeOutSecond, new Color(1, 1, 1, 1))
    {
    }

    public SingleText(string text, float fadeOutSecond, Color color)
    {
        org_text = text ?? "";
        this.fadeOutSecond = fadeOutSecond;
        org_color = color;
        dp_text = Display();
    }

    public bool isFinish() => m_isFinish;

    /// <summary>Shows the current opacity, then grows it by the fade step; at 1 the character is finished.</summary>
    public void update()
    {
        if (m_isFinish)
        {
            return;
        }

        dp_text = Display();
        curFade += fadeOutSecond;
        if (curFade >= 1)
        {
            m_isFinish = true;
        }
    }

    public string getDpText() => dp_text;

    public string getOrgText() => org_text;

    /// <summary>Two digits per channel, rounded half to even; the alpha is the fade, never the colour's own.</summary>
    private static int Byte(float v) => (int)Math.Clamp(MathF.Round(v * 255, MidpointRounding.ToEven), 0, 255);

    private string Display() => string.Create(CultureInfo.InvariantCulture,
        $"<color=#{Byte(org_color.R):X2}{Byte(org_color.G):X2}{Byte(org_color.B):X2}{Byte(curFade):X2}>{org_text}</color>");
}
#pragma warning restore IDE1006
