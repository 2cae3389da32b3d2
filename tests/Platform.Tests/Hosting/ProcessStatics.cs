namespace GulpCity.Platform.Tests.Hosting;

/// <summary>Tests that read or reset the engine's few process-wide values (the joystick's) run apart from each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStatics
{
    public const string Name = "process statics";
}
