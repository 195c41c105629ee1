/*
 * Records engine lifecycle callbacks as "tag.event" strings in a list, so that tests can check
 * their order and number. Several probes can be given the same list, and the tag then tells whose
 * entry is whose.
 */
using Contrail.Engine.Core;
using Contrail.Engine.Physics;

namespace Contrail.Engine.Tests;

/// <summary>A component that writes every lifecycle call it gets into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "p";

    public Action<Probe>? OnUpdate { get; set; }

    protected override void Awake() => Journal.Add($"{Tag}.awake");

    protected override void OnEnable() => Journal.Add($"{Tag}.enable");

    protected override void Start() => Journal.Add($"{Tag}.start");

    /// <summary>
    /// The entry is written before the hook runs, so whatever OnUpdate journals comes after this
    /// probe's own update.
    /// </summary>
    protected override void Update()
    {
        Journal.Add($"{Tag}.update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add($"{Tag}.late");

    protected override void FixedUpdate() => Journal.Add($"{Tag}.fixed");

    protected override void OnDisable() => Journal.Add($"{Tag}.disable");

    protected override void OnDestroy() => Journal.Add($"{Tag}.destroy");

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{Tag}.enter:{other.Name}");
}
