namespace Tessarin;

/// <summary>One named step of the root's start, run on its scene object's component.</summary>
public sealed record StartStep(string Name, Action<RuvadIrozar> Run);

/// <summary>One named action the run state calls every frame after the modules.</summary>
public sealed record FrameHook(string Name, Action Run);

/// <summary>One host module to make when the run state is entered.</summary>
public sealed record ModuleFactory(string Name, Func<IGameModule> Create);
