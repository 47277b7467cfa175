using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>
/// Types a text into a label at <see cref="TextSpeed"/> characters per second of game time. The whole
/// text is laid out from the start (the unrevealed rest is transparent), so words never jump lines and
/// the box does not grow while typing. Rich-text tags appear whole, in one step, and spaces cost no time.
/// Each typer types one text in its life.
/// </summary>
public class TextTyper : Behaviour
{
    private static readonly Regex AttributeTag = new("<[^>]*=[^>]*>");
    private static readonly Regex ClosingTag = new(@"<\/[^>]*>");
    private static readonly Color Invisible = new(0f, 0f, 0f, 0f);

    internal Label m_text = null!;
    internal LayoutFitter m_sizeFitter = null!;
    /// <summary>Amount of characters printed per second.</summary>
    internal float m_textSpeed = 30f;
    internal Color m_color = Color.White;
    internal ResponseList? m_onFinishEvent;
    internal string m_content = "";
    internal bool m_loadingText;
    internal bool m_finished;
    [NonSerialized] internal Routine? m_textCR;

    /// <summary>Characters per second.</summary>
    public float TextSpeed { get => m_textSpeed; set => m_textSpeed = value; }

    /// <summary>The colour the label gets when typing starts.</summary>
    public Color Color { get => m_color; set => m_color = value; }

    /// <summary>Runs once the text is complete, typed out or interrupted.</summary>
    public ResponseList? OnFinishEvent { get => m_onFinishEvent; set => m_onFinishEvent = value; }

    /// <summary>The text to type; changing it while typing only changes what an interrupt shows.</summary>
    public string Content { get => m_content; set => m_content = value; }

    public bool IsFinished => m_finished;

    /// <summary>
    /// Starts typing <see cref="Content"/> after <paramref name="delay"/> seconds of game time. Ignored
    /// once a text is pending, being typed or done.
    /// </summary>
    public void LoadText(float delay = 0f)
    {
        // The pending check closes the gap of the initial delay, in which typing has not begun yet.
        if (m_finished || m_loadingText || m_textCR is { IsRunning: true }) return;
        m_textCR = StartRoutine(Cr_LoadText(m_content, delay));
    }

    /// <summary>While typing, shows the whole content at once and reports completion.</summary>
    public void InterruptText()
    {
        if (!m_loadingText) return;
        StopRoutine(m_textCR);
        m_text.Text = m_content;
        // Cleared so that a second interrupt cannot report completion twice.
        m_loadingText = false;
        m_finished = true;
        m_onFinishEvent?.Invoke();
    }

    public IEnumerator Cr_LoadText(string content, float delay)
    {
        content ??= "";
        if (content.Length == 0) yield return null;
        int startFrame = GameTime.FrameCount;
        yield return Wait.Seconds(delay);
        if (GameTime.FrameCount == startFrame) yield return null;

        m_loadingText = true;
        // Size the box for the complete text once, then keep that size while typing.
        m_sizeFitter.Enabled = true;
        m_text.Text = content;
        m_text.Color = m_color;
        m_sizeFitter.SetLayoutVertical();
        m_sizeFitter.Enabled = false;
        m_text.Text = "";

        char[] chars = content.ToCharArray();
        var visible = new StringBuilder(chars.Length);
        int revealed = 0;
        float timer = 0f;
        int lastIndex = 0;
        int currentIndex;
        bool hasRichTextTags = AttributeTag.IsMatch(content) && ClosingTag.IsMatch(content);

        while (true)
        {
            currentIndex = Math.Min((int)timer + 1, chars.Length);
            bool insideTag = false;
            for (int i = lastIndex; i < currentIndex; i++)
            {
                char c = chars[revealed++];
                visible.Append(c);
                bool free;
                if (c == '<' && hasRichTextTags && !insideTag)
                {
                    insideTag = true;
                    free = true;
                }
                else if (insideTag)
                {
                    if (c == '>') insideTag = false;
                    free = true;
                }
                else free = c == ' ';
                if (free)
                {
                    currentIndex = Math.Min(currentIndex + 1, chars.Length);
                    timer += 1f;
                }
                string hidden = new(chars, revealed, chars.Length - revealed);
                if (hasRichTextTags) hidden = ClosingTag.Replace(AttributeTag.Replace(hidden, ""), "");
                m_text.Text = visible.ToString().AddColourRGBA(m_text.Color) + hidden.AddColourRGBA(Invisible);
            }
            lastIndex = currentIndex;
            timer += GameTime.DeltaTime * m_textSpeed;
            yield return null;
            if (currentIndex >= chars.Length) break;
        }

        m_loadingText = false;
        m_finished = true;
        m_onFinishEvent?.Invoke();
        yield return null;
    }
}
