using Darvok.Client.Replays;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Logging;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Replays;

/// <summary>The saved records, newest first, a page at a time; choosing one checks it and opens it in the match view, or says what is wrong with it.</summary>
public sealed class UIReplaysView : UICloseView
{
    public const string TITLE = "REPLAYS";
    public const string EMPTY = "No replays yet: every match you play is recorded here.";

    private static readonly LogGroup _log = Log.For("Replays");

    private IReadOnlyList<ReplayEntry> _entries = [];
    private int _page;

    /// <summary>One button per row of a page.</summary>
    public UIButton[] Rows { get; set; } = [];

    public UIButton? PreviousButton { get; set; }

    public UIButton? NextButton { get; set; }

    public Label? StatusText { get; set; }

    /// <summary>Where the records are; the data folder's records folder when none is set.</summary>
    public ReplayLibrary? Library { get; set; }

    public IReadOnlyList<ReplayEntry> Entries => _entries;

    /// <summary>Checks the record and, when it plays, leaves the menu for it; otherwise opens the error dialog with the reason.</summary>
    public void Choose(ReplayEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        LoadedReplay replay;
        try
        {
            // The path is the library's own, found by listing its folder: nothing from outside names it.
            replay = LoadedReplay.Open(entry.Path);
        }
        catch (ReplayException error)
        {
            _log.Warning(error.Message);
            var dialog = Open<UIErrorDialogView>();
            dialog?.Title.SetTextSafe(TITLE);
            dialog?.Description.SetTextSafe(error.Message);
            return;
        }
        Close();
        ReplayStart.Load(replay);
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        for (var i = 0; i < Rows.Length; i++)
        {
            var row = i;
            Rows[i].OnClick.AddListener(() => OnRow(row));
        }
        PreviousButton?.OnClick.AddListener(() => ShowPage(_page - 1));
        NextButton?.OnClick.AddListener(() => ShowPage(_page + 1));
    }

    protected override void OnOpen()
    {
        Library ??= new ReplayLibrary(Engine.Device.DataFolder);
        _entries = ReplayEntry.List(Library);
        ShowPage(0);
    }

    private void OnRow(int row)
    {
        var index = _page * Rows.Length + row;
        if (index < _entries.Count)
        {
            Choose(_entries[index]);
        }
    }

    private void ShowPage(int page)
    {
        var pages = Math.Max(1, (_entries.Count + Rows.Length - 1) / Math.Max(1, Rows.Length));
        _page = Math.Clamp(page, 0, pages - 1);
        for (var i = 0; i < Rows.Length; i++)
        {
            var index = _page * Rows.Length + i;
            var shown = index < _entries.Count;
            Rows[i].Object.SetActive(shown);
            if (shown)
            {
                Rows[i].Object.Transform.Find("Text")?.Object.GetComponent<Label>().SetTextSafe(_entries[index].Caption);
            }
        }
        PreviousButton?.Object.SetActive(_page > 0);
        NextButton?.Object.SetActive(_page < pages - 1);
        StatusText.SetTextSafe(_entries.Count == 0 ? EMPTY : $"{_entries.Count} saved  ·  page {_page + 1} of {pages}");
    }
}
