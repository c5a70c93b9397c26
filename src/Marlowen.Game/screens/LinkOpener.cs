using Marlowen.Engine;
using Marlowen.Engine.Platform;

namespace Marlowen.Game.Screens;

/// <summary>
/// Opens a web address off the frame (the system's opener can take a moment) and brings the answer back to the frame,
/// so a screen can say so when no browser opened instead of doing nothing visible.
/// </summary>
public sealed class LinkOpener : Component
{
    private readonly Lock gate = new();
    private readonly List<(string Url, Action<string> Failed)> failures = [];

    /// <summary>Opens <paramref name="url"/>; <paramref name="failed"/> runs on the frame with the address if nothing opened it.</summary>
    public void Open(string url, Action<string> failed)
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            if (!WebLink.Open(url))
            {
                lock (gate)
                {
                    failures.Add((url, failed));
                }
            }
        }, null);
    }

    protected override void Tick()
    {
        (string Url, Action<string> Failed)[] due;
        lock (gate)
        {
            if (failures.Count == 0)
            {
                return;
            }
            due = [.. failures];
            failures.Clear();
        }
        foreach (var (url, failed) in due)
        {
            failed(url);
        }
    }

    /// <summary>The text a screen shows when no browser opened <paramref name="url"/>.</summary>
    public static string NoBrowserText(string what, string url) =>
        string.IsNullOrEmpty(url) ? $"The {what} address is not known yet. Try again in a moment." : $"No browser could be opened for the {what}.\nIts address is:\n{url}";
}
