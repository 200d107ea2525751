namespace Darvok.Architecture.Tests.Layering;

/// <summary>
/// What each assembly may not reference. A rule binds the projects its patterns name ("*" matches
/// any run of characters), except those in <see cref="LayerRule.NotFor"/>; it forbids the projects
/// (directly or through others) and the packages and frameworks (directly) that
/// <see cref="LayerRule.MayNot"/> names, except those in <see cref="LayerRule.Except"/>. Projects
/// not on disk yet are simply not checked; once they land, their rules hold.
/// </summary>
internal static class LayerRules
{
    private static readonly string[] Servers = ["*.Server", "*.Bridge", "Darvok.Backend"];
    private static readonly string[] ClientLibraries = ["Darvok.Realtime", "Darvok.Chat", "Darvok.Wallet", "Darvok.Networking", "Darvok.Backend.Contracts", "Darvok.Client"];
    private static readonly string[] Game = ["Darvok.Simulation", "Darvok.Bots", "Darvok.Client", "Darvok.Runtime", "Darvok.Desktop"];

    public static readonly LayerRule[] All =
    [
        new(["Darvok.Deterministic"], MayNot: ["*"],
            Why: "the deterministic engine stands on the base class library alone"),
        new(["Darvok.Simulation"], MayNot: ["*"], Except: ["Darvok.Deterministic"],
            Why: "the match builds and runs on the engine alone: no client, window or network"),
        new(["Darvok.Bots"], MayNot: ["*"], Except: ["Darvok.Simulation", "Darvok.Deterministic"],
            Why: "bots decide inside the deterministic simulation, alike on every peer"),
        new(["*"], NotFor: ["Darvok.Runtime"], MayNot: ["Raylib-cs"],
            Why: "only the runtime talks to the graphics library"),
        new(["Darvok.Runtime"], MayNot: ["Darvok.Simulation", "Darvok.Bots", "Darvok.Client", "Darvok.Desktop", .. Servers],
            Why: "the engine layer knows nothing of the game or its services"),
        new(Servers, MayNot: [.. Game, "Raylib-cs"],
            Why: "servers know nothing of the game: they move opaque bytes and records"),
        new(ClientLibraries, MayNot: [.. Servers, "Darvok.Desktop", "Microsoft.AspNetCore.App"],
            Why: "clients never reference servers: the game ships no server of its own"),
        new(["Darvok.Backend.Contracts"], MayNot: ["Darvok.*"],
            Why: "the back end's records are shared by the client and the back end and depend on neither"),
    ];
}

/// <summary>One row of the layering table.</summary>
internal sealed record LayerRule(string[] Projects, string[] MayNot, string Why, string[]? NotFor = null, string[]? Except = null)
{
    public bool Binds(string project) =>
        Projects.Any(pattern => Glob.Matches(pattern, project)) && !(NotFor ?? []).Any(pattern => Glob.Matches(pattern, project));

    public bool Forbids(string reference) =>
        MayNot.Any(pattern => Glob.Matches(pattern, reference)) && !(Except ?? []).Any(pattern => Glob.Matches(pattern, reference));
}

internal static class Glob
{
    public static bool Matches(string pattern, string name) =>
        System.Text.RegularExpressions.Regex.IsMatch(name, "^" + System.Text.RegularExpressions.Regex.Escape(pattern).Replace("\\*", ".*", StringComparison.Ordinal) + "$");
}
