using Felt.Engine;
using Felt.Lua;

// The engine's particle systems, skeletons and animators, under "Felt": scripts shape an emitter
// and play skeletons and states beyond what the tween helpers do.
[assembly: LuaExportType(typeof(Emitter), "Felt")]
[assembly: LuaExportType(typeof(EmitterShape), "Felt")]
[assembly: LuaExportType(typeof(ParticleSystem), "Felt", Members = ["Emitter", "PlayOnStart", "Additive", "IsPlaying", "ParticleCount", "Play", "Stop", "Clear"])]
[assembly: LuaExportType(typeof(Skeleton), "Felt", Members = ["Play", "Stop", "Speed", "FlipX", "FlipY", "CurrentAnimation", "IsPlaying"])]
[assembly: LuaExportType(typeof(Animator), "Felt", Members = ["Play", "Stop", "Rewind", "Speed", "CurrentState", "IsPlaying"])]
