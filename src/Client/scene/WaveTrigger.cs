using Client.Core;

namespace Client.Scene;

/// <summary>A name scene data refers to; it adds nothing to its base.</summary>
public sealed class WaveTrigger : BaseBehaviour;
