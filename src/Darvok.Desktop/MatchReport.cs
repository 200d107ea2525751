using System.Globalization;
using Darvok.Client.Presentation.Views;
using Darvok.Runtime.Core;
using Darvok.Simulation.Model;

namespace Darvok.Desktop;

/// <summary>
/// What a run with --frames prints about a running match: its state, and where on the screen the simulation
/// puts every living robot (so a window test can check that a robot is drawn there).
/// </summary>
internal static class MatchReport
{
    public static List<string> Lines(Engine engine)
    {
        var lines = new List<string>();
        var gameplay = engine.FindObjectOfType<Client.Session.Gameplay>();
        if (gameplay?.PredictedFrame is not { } frame)
        {
            return lines;
        }
        lines.Add($"match_state: {gameplay.State}");
        var camera = engine.Rendering.MainCamera;
        if (camera is null)
        {
            return lines;
        }
        foreach (var item in frame.Iterate<MyPlayer>())
        {
            if (!frame.TryGet<Deterministic.Physics.Transform3D>(item.Entity, out var transform)
                || (frame.TryGet<Status>(item.Entity, out var status) && (status.IsDead || status.IsInvisible || status.IsInvisibleByPill)))
            {
                continue;
            }
            var screen = camera.WorldToScreenPoint(ViewMath.ToVector(transform.Position));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"robot_screen: {item.Component.PlayerRef.Index} {screen.X:F0} {screen.Y:F0} {screen.Z:F1}"));
        }
        return lines;
    }
}
