namespace Engine.Device;

/// <summary>What a simulated Java method does; returns its Java result (null for void).</summary>
public delegate object? JavaMethodBody(JavaCall call);
