using HotUpdateScripts.Game;
using Karst.Engine;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace HotUpdateScripts.UI;

/// <summary>
/// The short notices (a new monster kind, the login's and the identity check's outcome) in a strip of
/// their own under the display, clear of its panels and above every other panel, so that no window
/// hides one. Notices are queued: each shows on the next free line for <see cref="NoticeSeconds"/>
/// and fades out; while others wait, the oldest gives way once it has shown for
/// <see cref="LeastSeconds"/>, so none is replaced before it could be read. Fed by the message bus.
/// Bound to "Notices". Main thread.
/// </summary>
public sealed class NoticeStrip : Behaviour
{
    /// <summary>The panel's layer on the UI root's canvas: above the identity panel.</summary>
    public const int Order = 40;

    /// <summary>Seconds of real time a notice shows when none waits.</summary>
    public const float NoticeSeconds = 3.5f;

    /// <summary>Seconds of real time a notice shows at the least before it gives way to a waiting one.</summary>
    public const float LeastSeconds = 1.5f;

    /// <summary>Seconds of the fade at the end of a notice's time.</summary>
    public const float FadeSeconds = 0.3f;

    private readonly List<(string Text, float Since)> showing = [];
    private readonly Queue<string> waiting = new();
    private (SceneObject Line, Image Back, Text Text, float BackAlpha, float TextAlpha)[] lines = [];

    /// <summary>The notices on the strip now, top line first.</summary>
    public IReadOnlyList<string> Shown => [.. showing.Select(n => n.Text)];

    private void Awake()
    {
        Panel.Mount(this, Order);
        var found = new List<(SceneObject, Image, Text, float, float)>();
        for (var i = 1; Transform.Find("Line" + i) is not null; i++)
        {
            var back = this.Part<Image>("Line" + i);
            var text = this.Part<Text>($"Line{i}/Text");
            back.SceneObject.SetActive(false);
            found.Add((back.SceneObject, back, text, back.Color.A, text.Color.A));
        }
        if (found.Count == 0)
        {
            throw new InvalidOperationException($"The notice strip '{Name}' has no \"Line1\" to show notices on.");
        }
        lines = [.. found];
        Bus.Listen(GameMessages.Toast, args =>
        {
            if (args is [string text, ..] && text.Length > 0)
            {
                waiting.Enqueue(text);
                Advance(Time.UnscaledTime);
            }
        });
    }

    private void Update() => Advance(Time.UnscaledTime);

    /// <summary>Retires the notices whose time is up, brings waiting ones onto free lines and draws the lines.</summary>
    private void Advance(float now)
    {
        showing.RemoveAll(n => now - n.Since >= NoticeSeconds);
        if (waiting.Count > 0 && showing.Count == lines.Length && now - showing[0].Since >= LeastSeconds)
        {
            showing.RemoveAt(0);
        }
        while (waiting.Count > 0 && showing.Count < lines.Length)
        {
            showing.Add((waiting.Dequeue(), now));
        }
        for (var i = 0; i < lines.Length; i++)
        {
            var (line, back, text, backAlpha, textAlpha) = lines[i];
            line.SetActive(i < showing.Count);
            if (i < showing.Count)
            {
                text.Content = showing[i].Text;
                var fade = Math.Clamp((NoticeSeconds - (now - showing[i].Since)) / FadeSeconds, 0, 1);
                back.Color = back.Color with { A = backAlpha * fade };
                text.Color = text.Color with { A = textAlpha * fade };
            }
        }
    }
}
