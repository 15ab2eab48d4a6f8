using Gatefall.Engine;

namespace Gatefall.Engine.Tests.Core;

internal sealed class Journal : List<string>
{
}

/// <summary>A script that writes every lifecycle call into a shared journal.</summary>
internal sealed class Probe : SceneScript
{
    /// <summary>A plain class (not a list) so clones write into the same journal.</summary>
    public Journal Journal = new();

    public string Label = "probe";

    public bool ThrowInUpdate;

    protected internal override void Awake() => Journal.Add($"{Label}:Awake");

    protected internal override void OnEnable() => Journal.Add($"{Label}:OnEnable");

    protected internal override void Start() => Journal.Add($"{Label}:Start");

    protected internal override void Update()
    {
        Journal.Add($"{Label}:Update");
        if (ThrowInUpdate)
        {
            throw new InvalidOperationException("boom");
        }
    }

    protected internal override void LateUpdate() => Journal.Add($"{Label}:LateUpdate");

    protected internal override void OnDisable() => Journal.Add($"{Label}:OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Label}:OnDestroy");
}
