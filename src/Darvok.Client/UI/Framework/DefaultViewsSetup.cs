using Darvok.Simulation.Model;

namespace Darvok.Client.UI.Framework;

/// <summary>The views the match UI shows in one match state.</summary>
public sealed record DefaultViewsSetup(EGameplayState State, UIView[] Views);
