using Engine.Scene;

namespace Client.Scene;

/// <summary>A name scene data refers to; it does nothing.</summary>
public sealed class SkillConfig : Behaviour;
