namespace Throttle.Engine.Core;

/// <summary>
/// A message for the player: its first line says what happened, the next ones where and what to do. It shows
/// whole for <see cref="Notices.ShowSeconds"/>; a lasting one keeps its first line on screen after that.
/// </summary>
public readonly record struct Notice(string Text, bool Lasting, double PostedAt);

/// <summary>
/// Lines the program must tell the player about (saved progress that could not be read or written), drawn on
/// top of every scene. Times are the runtime's real time, so a paused game still shows them.
/// </summary>
public sealed class Notices
{
    public const double ShowSeconds = 15;
    private readonly List<Notice> all = new();
    private readonly TimeState time;

    internal Notices(TimeState time) => this.time = time;

    public IReadOnlyList<Notice> All => all;

    public void Post(string text, bool lasting = false) => all.Add(new Notice(text, lasting, time.RealTime));

    public void Withdraw(string text) => all.RemoveAll(n => n.Text == text);

    /// <summary>The text to show now, oldest first.</summary>
    public IEnumerable<string> Showing()
    {
        foreach (var n in all)
        {
            if (time.RealTime - n.PostedAt < ShowSeconds) yield return n.Text;
            else if (n.Lasting) yield return n.Text.Split('\n')[0];
        }
    }
}
