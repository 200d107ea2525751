using Darvok.Client.Session;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Hud;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.ResultsSettings;

/// <summary>
/// The results at the end of a match: one row per robot in ranking order (position, name, kills, deaths, tickets),
/// the player's own row in the accent colour, refreshed every half second from the match's results source;
/// "PLAY AGAIN" starts another offline match, "LEAVE" goes back to the menu.
/// </summary>
public sealed class UIRaceResultsView : UIView
{
    public const float UPDATE_INTERVAL = 0.5f;

    /// <summary>One row's labels.</summary>
    public sealed class Row
    {
        public required Runtime.Scenes.SceneObject Object { get; init; }

        public required Label Position { get; init; }

        public required Label Name { get; init; }

        public required Label Kills { get; init; }

        public required Label Deaths { get; init; }

        public required Label Tickets { get; init; }
    }

    private float _sinceUpdate = float.MaxValue;

    public Row[] Rows { get; set; } = [];

    public UIButton? LeaveButton { get; set; }

    public UIButton? PlayAgainButton { get; set; }

    public Label? Headline { get; set; }

    /// <summary>Rows shown at the last update.</summary>
    public int ShownRows { get; private set; }

    public void OnLeave() => Context?.Gameplay?.LoadMainMenu();

    public void OnPlayAgain()
    {
        if (Context?.Gameplay is not { } gameplay)
        {
            return;
        }
        var previous = gameplay.Info?.RuntimeConfig;
        var map = previous is null ? OfflineMatchOptions.DEFAULT_MAP : OfflineMatch.Content.Maps.FirstOrDefault(m => m.Guid == previous.Map)?.Name ?? OfflineMatchOptions.DEFAULT_MAP;
        gameplay.PlayAgain(new OfflineMatchOptions { Map = map, Bots = Math.Max(0, (previous?.PlayerCount ?? OfflineMatchOptions.DEFAULT_BOTS + 1) - 1), Seed = Environment.TickCount });
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        LeaveButton?.OnClick.AddListener(OnLeave);
        PlayAgainButton?.OnClick.AddListener(OnPlayAgain);
    }

    protected override void OnDeinitialize()
    {
        LeaveButton?.OnClick.RemoveListener(OnLeave);
        PlayAgainButton?.OnClick.RemoveListener(OnPlayAgain);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        _sinceUpdate = float.MaxValue;
        Context?.Gameplay?.GameplayInput?.JoystickController?.Hide();
        // Playing again is an offline match; a room's match goes back through the menu.
        PlayAgainButton?.Object.SetActive(Context?.Gameplay?.Info?.Online is null);
        Refresh();
    }

    protected override void OnTick()
    {
        _sinceUpdate += Time.DeltaTime;
        if (_sinceUpdate >= UPDATE_INTERVAL)
        {
            Refresh();
        }
    }

    /// <summary>Back from the results goes to the menu.</summary>
    protected override bool OnBackAction()
    {
        OnLeave();
        return true;
    }

    private void Refresh()
    {
        _sinceUpdate = 0;
        if (Context?.Gameplay is not { } gameplay)
        {
            return;
        }
        var rows = gameplay.UpdateRankPlayer();
        ShownRows = Math.Min(rows.Count, Rows.Length);
        // More robots than rows: the last row shows the local player when the top ones leave it out.
        var local = LocalIndex(rows);
        for (var i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            var shown = i < rows.Count;
            row.Object.SetActive(shown);
            if (!shown)
            {
                continue;
            }
            var result = i == Rows.Length - 1 && local >= Rows.Length ? rows[local] : rows[i];
            var color = result.IsLocal ? UITheme.Accent : UITheme.Text;
            row.Position.SetTextSafe(result.Position <= 0 ? "-" : HudText.Number(result.Position));
            row.Name.SetTextSafe(result.Nickname);
            row.Kills.SetTextSafe(HudText.Number(result.Kills));
            row.Deaths.SetTextSafe(HudText.Number(result.Deaths));
            row.Tickets.SetTextSafe(result.TicketReward.Length > 0 ? result.TicketReward : "-");
            Tint(row, color);
            if (i == 0 && Headline is not null)
            {
                Headline.Text = result.IsLocal ? "VICTORY" : "MATCH OVER";
            }
        }
        if (Headline is not null && gameplay.Results is BackendMatchResults { LevelUp: { } levelUp })
        {
            Headline.Text = BackendMatchResults.LevelUpText(levelUp.Old, levelUp.New);
        }
    }

    private static int LocalIndex(IReadOnlyList<ResultRow> rows)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].IsLocal)
            {
                return i;
            }
        }
        return -1;
    }

    private static void Tint(Row row, Color color)
    {
        row.Position.Color = color;
        row.Name.Color = color;
        row.Kills.Color = color;
        row.Deaths.Color = color;
        row.Tickets.Color = color;
    }
}
