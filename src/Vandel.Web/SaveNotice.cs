using Vandel.Engine;
using Vandel.Protocol;

namespace Vandel.Web;

/// <summary>
/// Tells when the game's saves stop reaching its data folder (a full disk, a folder made read-only):
/// the console once when saving starts failing and once when it works again, the page for as long as
/// it fails (a notice it shows over the game without stopping it), and the console again when the
/// game ends with progress unwritten. Everything here runs on the game thread; looking at the folder
/// costs a frame nothing while nothing changes.
/// </summary>
internal sealed class SaveNotice(TextWriter console)
{
    private int _seen;
    private DataWriteFailure? _failure;
    // Moves at each change the page must hear of.
    private int _version;
    private PageConnection? _toldPage;
    private int _toldVersion;

    /// <summary>The failure standing, if any.</summary>
    public DataWriteFailure? Failure => _failure;

    /// <summary>After each frame: takes in what the folder's writes did since the last look.</summary>
    public void Check(DataFolder folder)
    {
        int changes = folder.WriteFailureChanges;
        if (changes == _seen) return;
        _seen = changes;
        DataWriteFailure? failure = folder.WriteFailure;
        if (failure is not null && _failure is null) console.WriteLine(failure.Refused());
        else if (failure is null && _failure is not null) console.WriteLine(WorksAgain(_failure));
        if (failure == _failure) return;
        _failure = failure;
        _version++;
    }

    /// <summary>
    /// Writes the message that brings <paramref name="page"/> up to date, when it needs one: a page
    /// hears of every change, a new page only of a failure that stands.
    /// </summary>
    public bool WriteFor(PageConnection page, ByteWriter w)
    {
        bool newPage = page != _toldPage;
        if (!newPage && _toldVersion == _version) return false;
        _toldPage = page;
        _toldVersion = _version;
        if (newPage && _failure is null) return false;
        var f = _failure;
        FrameEncoder.WriteSaveTrouble(w, f is not null, f is null ? "" : Path.GetDirectoryName(f.Path) ?? "", f?.Name ?? "", f?.Reason ?? "");
        return true;
    }

    /// <summary>
    /// Once the game has shut down and its last writes are done: what was lost, told on the console;
    /// null when nothing was. Refused writes that lost nothing are told as such, and a failure told
    /// before that its last saves mended is told mended, so the console's last word is the truth.
    /// </summary>
    public string? AtExit(DataFolder folder)
    {
        if (folder.WriteFailure is null && _failure is { } mended)
        {
            console.WriteLine(WorksAgain(mended));
            _failure = null;
            return null;
        }
        return folder.TellAtEnd(console);
    }

    private static string WorksAgain(DataWriteFailure failure) => $"Saving works again: {failure.Path} was written; the progress is saved.";
}
