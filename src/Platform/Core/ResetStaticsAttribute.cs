namespace Rollcourse.Platform;

/// <summary>
/// Marks a static, parameterless method that puts a type's process-wide state back to its start value.
/// <see cref="Engine.ResetAll"/> calls every such method in the loaded Rollcourse assemblies, so tests start clean.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetStaticsAttribute : Attribute { }
