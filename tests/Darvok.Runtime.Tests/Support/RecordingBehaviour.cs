/*
 * Serves as the probe of the life-cycle and scene tests: each overridden callback goes through
 * Record, and instances given the same Journal show their relative order.
 */
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Tests.Support;

/// <summary>Writes every life-cycle call as "name:Step" into a shared journal.</summary>
internal class RecordingBehaviour : Behaviour
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "";

    public Action<RecordingBehaviour>? OnUpdate { get; set; }

    protected override void Awake() => Record("Awake");

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start() => Record("Start");

    protected override void Update()
    {
        // Recorded before the callback runs, so the entry remains even if OnUpdate throws.
        Record("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");

    /// <summary>
    /// A Label with text replaces the object's name.
    /// </summary>
    private void Record(string step) => Journal.Add($"{(Label.Length > 0 ? Label : Object.Name)}:{step}");
}
