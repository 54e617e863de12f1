using System.Collections.Concurrent;
using System.Reflection;

namespace Rollcourse.Platform;

/// <summary>
/// Marks a string field that names an operation of a component of the object in <see cref="TargetField"/>
/// (a GameObject or component field of the same object). Content that names an operation the target
/// does not have, or gives it an argument it cannot take, fails to load, as a typo in a field type would.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OperationNameAttribute : Attribute
{
    public OperationNameAttribute(string targetField) { TargetField = targetField; }
    public string TargetField { get; }
    /// <summary>A string field holding the argument as text (null: the operation is called without one).</summary>
    public string? ArgumentField { get; init; }
}

/// <summary>The range a number (or each number of a vector) written in content must lie in.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRangeAttribute : Attribute
{
    public ContentRangeAttribute(double min, double max = double.MaxValue) { Min = min; Max = max; }
    public double Min { get; }
    public double Max { get; }
}

/// <summary>
/// A string field that must be one of a fixed set of names (an icon, a sound recipe), listed by the static
/// field or property <see cref="NamesMember"/> of <see cref="Holder"/>. Empty means "none" and is allowed.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentChoiceAttribute : Attribute
{
    public ContentChoiceAttribute(Type holder, string namesMember) { Holder = holder; NamesMember = namesMember; }
    public Type Holder { get; }
    public string NamesMember { get; }

    IReadOnlyCollection<string>? _names;

    public IReadOnlyCollection<string> Names => _names ??= Read();

    IReadOnlyCollection<string> Read()
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var value = Holder.GetField(NamesMember, flags)?.GetValue(null) ?? Holder.GetProperty(NamesMember, flags)?.GetValue(null);
        return value is IEnumerable<string> names ? new HashSet<string>(names, StringComparer.Ordinal)
            : throw new InvalidOperationException($"{Holder.Name}.{NamesMember} is not a list of names");
    }

    /// <summary>The problem with <paramref name="value"/>, or null when it is allowed.</summary>
    public string? Problem(string value) =>
        value.Length == 0 || Names.Contains(value) ? null : $"'{value}' is not one of {string.Join(", ", Names.Order(StringComparer.Ordinal))}";
}

/// <summary>
/// A component whose loaded fields must agree with the tree they were loaded into (an animation's tracks
/// naming children that exist). Asked once the whole tree and every field is in place; each problem is a
/// load error naming the field.
/// </summary>
public interface ITreeChecked
{
    IEnumerable<(string Field, string Problem)> CheckTree();
}

/// <summary>Told which component and operation a content-named operation field was resolved to at load.</summary>
internal interface IOperationBinding
{
    void Bound(Component receiver, MethodInfo method, object? argument);
}

/// <summary>The operation-name fields of a type, found once.</summary>
internal sealed class OperationField
{
    public required ContentMember Name;
    public required ContentMember Target;
    public ContentMember? Argument;

    static readonly ConcurrentDictionary<Type, OperationField[]> Cache = new();

    public static OperationField[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<OperationField>();
        foreach (var (name, member) in ContentMember.Of(t))
        {
            var attr = member.Attribute<OperationNameAttribute>();
            if (attr == null) continue;
            var target = ContentMember.Find(t, attr.TargetField)
                ?? throw new InvalidOperationException($"{t.Name}.{name}: no field '{attr.TargetField}'");
            var arg = attr.ArgumentField == null ? null : ContentMember.Find(t, attr.ArgumentField)
                ?? throw new InvalidOperationException($"{t.Name}.{name}: no field '{attr.ArgumentField}'");
            list.Add(new OperationField { Name = member, Target = target, Argument = arg });
        }
        return list.ToArray();
    });

    /// <summary>
    /// Resolves the operation <paramref name="obj"/> names; a problem is a load error at <paramref name="where"/>.
    /// An empty name means "none chosen" and is left alone.
    /// </summary>
    public void Resolve(object obj, in Where where)
    {
        if (Name.Get(obj) is not string op || op.Length == 0) return;
        var targetValue = Target.Get(obj);
        var target = targetValue as GameObject ?? (targetValue as Component)?.gameObject ?? (targetValue as Transform)?.gameObject;
        if (target == null)
        {
            ContentProblems.Raise(where.Error($"'{op}' needs a {Target.Name}", ContentErrorCode.UnknownOperation));
            return;
        }
        var argText = Argument?.Get(obj) as string;
        var receiver = Operations.Receiver(target, op, argText != null ? ArgumentKind.Text : ArgumentKind.None, argText, out var method, out var converted, out var problem);
        // A parameterless call is also fine for a control that passes its value (a toggle's bool).
        if (receiver == null && argText == null && problem != null && problem.Contains("needs an argument", StringComparison.Ordinal)) return;
        if (receiver == null)
        {
            ContentProblems.Raise(where.Error(problem!, ContentErrorCode.UnknownOperation));
            return;
        }
        if (obj is IOperationBinding binding) binding.Bound(receiver, method!, converted);
    }
}
