using PipiPopo.Platform.Engine;

namespace PipiPopo.Platform.Tests;

/// <summary>A component that writes each call it gets into the scene's log, under its node's name.</summary>
internal sealed class Recorder(EngineScene engine) : Component, ITapHandler
{
    string Who => Node.Name;
    public override void Awake() => engine.Log.Add(Who + ".Awake");
    public override void OnEnable() => engine.Log.Add(Who + ".OnEnable");
    public override void OnDisable() => engine.Log.Add(Who + ".OnDisable");
    public override void Start() => engine.Log.Add(Who + ".Start");
    public override void Update(float deltaTime) => engine.Log.Add(Who + ".Update");
    public override void OnDestroy() => engine.Log.Add(Who + ".OnDestroy");
    public void OnTap() => engine.Log.Add(Who + ".Tap");
}
