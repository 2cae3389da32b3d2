namespace GulpCity.Platform.Core;

/// <summary>Frame time, scaled time and the fixed physics step. Injected into behaviours; never static.</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    public const double MaxFrameDelta = 0.1;

    double time, unscaledTime;
    float frameDelta, unscaledDelta;
    bool inPhysicsStep;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time => time;
    /// <summary>Real seconds since the engine started (frame deltas clamped).</summary>
    public double UnscaledTime => unscaledTime;

    /// <summary>Scaled frame time; the fixed step while physics-step hooks run.</summary>
    public float DeltaTime => inPhysicsStep ? FixedStep : frameDelta;
    public float UnscaledDeltaTime => unscaledDelta;
    public float FixedDeltaTime => FixedStep;

    float timeScale = 1f;
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    public long FrameCount { get; private set; }

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        if (realDelta > MaxFrameDelta) realDelta = MaxFrameDelta;
        unscaledDelta = (float)realDelta;
        unscaledTime += realDelta;
        frameDelta = (float)(realDelta * timeScale);
        time += frameDelta;
        FrameCount++;
    }

    internal void EnterPhysics() => inPhysicsStep = true;
    internal void LeavePhysics() => inPhysicsStep = false;
}
