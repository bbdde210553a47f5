/*
 * Reads a short path expression and follows it through live game objects by reflection. Split
 * turns the text into a type name and a list of steps, ResolveSteps finds the live components of
 * that type, and Walk applies the steps to each of them in turn. Resolve uses all the steps, while
 * ResolveMethod holds back the last one as a method name. Nothing is cached between calls, so a
 * target reflects the game at that moment, and bad syntax or a missing object surfaces as a
 * ScriptError.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Kestrel.Engine;

namespace Kestrel.Desktop.Scripting;

/// <summary>
/// Finds what a TARGET names in the running game:
/// <c>Type</c> is the single component of that type in the loaded scenes (its object active or not);
/// then any of <c>.member</c> (field or property; on a scene object also a component by type name),
/// <c>[i]</c> (list entry), <c>/Name</c> (named child) and <c>/#i</c> (i-th child).
/// </summary>
public static class TargetResolver
{
    /// <summary>
    /// NonPublic lets targets read private state. Member adds DeclaredOnly, so each lookup looks at
    /// one class of the hierarchy.
    /// </summary>
    private const BindingFlags MemberFlags =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private enum StepKind { Member, Index, Child, ChildIndex }

    /// <summary>
    /// Member and Child steps use Name and leave Index at 0; Index and ChildIndex steps use Index
    /// and leave Name empty.
    /// </summary>
    private readonly record struct Step(StepKind Kind, string Name, int Index);

    /// <summary>The value a target names; a <see cref="ScriptError"/> when it names nothing.</summary>
    public static object? Resolve(GameRuntime runtime, string target)
    {
        var (typeName, steps) = Split(target);
        return ResolveSteps(runtime, target, typeName, steps, steps.Count);
    }

    /// <summary>
    /// For <c>press</c>: the target without its last <c>.name</c>, resolved, and that name (a method).
    /// </summary>
    public static (object Owner, string Method) ResolveMethod(GameRuntime runtime, string target)
    {
        var (typeName, steps) = Split(target);
        // "Shop.panel.Buy" gives the owner Shop.panel and the name "Buy". A bare "Shop" has no
        // step to hold back, and "Shop.items[0]" ends in an index, so both are refused. Whether
        // the method exists is not checked here.
        if (steps.Count == 0 || steps[^1].Kind != StepKind.Member)
            throw new ScriptError($"'{target}' does not name a handler (write Type.handler)");
        var owner = ResolveSteps(runtime, target, typeName, steps, steps.Count - 1)
                    ?? throw new ScriptError($"'{target}': the owner of the handler is null");
        return (owner, steps[^1].Name);
    }

    /// <summary>The scene object a value stands for (an object, or the object a component sits on).</summary>
    public static SceneObject? ObjectOf(object? value) => value switch
    {
        SceneObject o => o,
        Component c => SafeObject(c),
        _ => null,
    };

    private static SceneObject? SafeObject(Component c)
    {
        // Reading the object of a component can throw InvalidOperationException; turning that into
        // null lets callers treat it like a value that has no scene object.
        try { return c.SceneObject; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// "Shop.items[2]/Row/#0" splits into the type Shop and the steps Member items, Index 2, Child
    /// Row and ChildIndex 0. Only syntax is checked here; whether the names exist is found out in
    /// Walk.
    /// </summary>
    private static (string Type, List<Step> Steps) Split(string target)
    {
        var s = target.Trim();
        var pos = 0;
        var typeName = ReadName(s, ref pos, stopAtDot: true);
        if (typeName.Length == 0) throw new ScriptError($"'{target}' does not start with a component type");
        var steps = new List<Step>();
        while (pos < s.Length)
        {
            // Consumes the delimiter, so each pass moves forward and the cases below start reading
            // just after it.
            var c = s[pos++];
            switch (c)
            {
                case '.':
                {
                    var name = ReadName(s, ref pos, stopAtDot: true);
                    if (name.Length == 0) throw new ScriptError($"'{target}': a member name is missing after '.'");
                    steps.Add(new Step(StepKind.Member, name, 0));
                    break;
                }
                case '[':
                {
                    var close = s.IndexOf(']', pos);
                    if (close < 0) throw new ScriptError($"'{target}': '[' without ']'");
                    steps.Add(new Step(StepKind.Index, "", Index(s[pos..close], target)));
                    pos = close + 1;
                    break;
                }
                case '/':
                    // '#' right after '/' selects by position. Names end at '.', '/' or '[', so a
                    // child whose name contains one of these, or starts with '#', has to be
                    // reached by its position.
                    if (pos < s.Length && s[pos] == '#')
                    {
                        pos++;
                        var digits = ReadName(s, ref pos, stopAtDot: true);
                        steps.Add(new Step(StepKind.ChildIndex, "", Index(digits, target)));
                    }
                    else
                    {
                        var name = ReadName(s, ref pos, stopAtDot: true);
                        if (name.Length == 0) throw new ScriptError($"'{target}': a child name is missing after '/'");
                        steps.Add(new Step(StepKind.Child, name, 0));
                    }
                    break;
                // Names stop at a delimiter or the end, so this is reached by text directly after
                // ']', as in "Shop.items[0]x".
                default:
                    throw new ScriptError($"'{target}': unexpected '{c}'");
            }
        }
        return (typeName, steps);
    }

    /// <summary>
    /// Leaves pos on the delimiter that ended the name, or at the end of the text. The result may
    /// be empty; callers reject that themselves or through Index.
    /// </summary>
    private static string ReadName(string s, ref int pos, bool stopAtDot)
    {
        var start = pos;
        while (pos < s.Length && s[pos] != '/' && s[pos] != '[' && !(stopAtDot && s[pos] == '.')) pos++;
        return s[start..pos];
    }

    private static int Index(string text, string target)
    {
        // NumberStyles.None admits digits alone, so "-1", "+1", " 1" and an empty text fail, as
        // does a number too large for int. Indexes are therefore never negative, and later code
        // checks just the upper bound.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var i)) return i;
        throw new ScriptError($"'{target}': '{text}' is not an index");
    }

    /// <summary>
    /// Applies the first count steps to each matching component. Several components are acceptable
    /// as long as they all lead to the same or an equal value, for example two that refer to one
    /// shared object. An error while walking from any of them fails the whole target.
    /// </summary>
    private static object? ResolveSteps(GameRuntime runtime, string target, string typeName, List<Step> steps, int count)
    {
        var candidates = ComponentsNamed(runtime, typeName);
        if (candidates.Count == 0) throw new ScriptError($"no component {typeName} in the loaded scenes");
        object? result = null;
        for (var i = 0; i < candidates.Count; i++)
        {
            var value = Walk(candidates[i], target, steps, count);
            if (i == 0) result = value;
            else if (!ReferenceEquals(result, value) && !Equals(result, value))
                throw new ScriptError($"'{target}' is ambiguous: {candidates.Count} components {typeName} ({Paths(candidates)})");
        }
        return result;
    }

    private static List<Component> ComponentsNamed(GameRuntime runtime, string typeName)
    {
        var all = runtime.FindAllOfType<Component>();
        var found = new List<Component>();
        // Compares the short name of the exact runtime type: namespaces are ignored, and a
        // subclass is not found under its base class's name.
        foreach (var c in all)
            if (c.IsAlive && c.GetType().Name == typeName) found.Add(c);
        return found;
    }

    private static string Paths(List<Component> components) =>
        string.Join(", ", components.Select(c => c.SceneObject.Path));

    private static object? Walk(object start, string target, List<Step> steps, int count)
    {
        var value = start;
        // Grows with each step, so an error can name the part of the path that did resolve.
        var shown = start.GetType().Name;
        for (var i = 0; i < count; i++)
        {
            var step = steps[i];
            // Checked before a step and not after it, so null as the final value is returned,
            // while "Shop.panel.title" with a null panel reports that Shop.panel is null.
            if (value is null) throw new ScriptError($"'{target}': {shown} is null");
            switch (step.Kind)
            {
                case StepKind.Member:
                    value = Member(value, step.Name, target);
                    shown += "." + step.Name;
                    break;
                case StepKind.Index:
                    value = Entry(value, step.Index, target, shown);
                    shown += $"[{step.Index}]";
                    break;
                case StepKind.Child:
                {
                    // ObjectOf lets a child step follow a component as well as a scene object, by
                    // way of the object the component sits on.
                    var o = ObjectOf(value) ?? throw new ScriptError($"'{target}': {shown} is not a scene object");
                    value = Child(o, step.Name) ?? throw new ScriptError($"'{target}': {o.Path} has no child '{step.Name}'");
                    shown += "/" + step.Name;
                    break;
                }
                case StepKind.ChildIndex:
                {
                    var o = ObjectOf(value) ?? throw new ScriptError($"'{target}': {shown} is not a scene object");
                    if (step.Index >= o.Children.Count)
                        throw new ScriptError($"'{target}': {o.Path} has {o.Children.Count} children, no #{step.Index}");
                    value = o.Children[step.Index];
                    shown += "/#" + step.Index;
                    break;
                }
            }
        }
        return value;
    }

    /// <summary>
    /// Looks at direct children only, case-sensitively; among children with equal names the first
    /// wins.
    /// </summary>
    private static SceneObject? Child(SceneObject o, string name)
    {
        foreach (var c in o.Children) if (c.Name == name) return c;
        return null;
    }

    private static object? Member(object owner, string name, string target)
    {
        var type = owner.GetType();
        // Climbs from the runtime type to its bases because reflection on a derived type does not
        // return private members of a base class. The most derived declaration wins, and within
        // one class a field comes before a property.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, MemberFlags | BindingFlags.DeclaredOnly) is { } f) return f.GetValue(f.IsStatic ? null : owner);
            if (t.GetProperty(name, MemberFlags | BindingFlags.DeclaredOnly) is { } p && p.GetIndexParameters().Length == 0)
            {
                // Reflection wraps an exception thrown by the getter, so the inner message is the
                // one worth reporting.
                try { return p.GetValue(p.GetMethod!.IsStatic ? null : owner); }
                catch (TargetInvocationException e) { throw new ScriptError($"'{target}': reading {name} threw {e.InnerException?.Message}"); }
            }
        }
        // Tried after fields and properties, so a real member of the scene object hides a
        // component type of the same name.
        if (owner is SceneObject o)
            foreach (var c in o.Components)
                if (c.GetType().Name == name) return c;
        throw new ScriptError($"'{target}': {type.Name} has no member '{name}'");
    }

    private static object? Entry(object list, int index, string target, string shown)
    {
        if (list is IList l)
        {
            if (index >= l.Count) throw new ScriptError($"'{target}': {shown} has {l.Count} entries, no [{index}]");
            return l[index];
        }
        // Sequences without an indexer are counted through in enumeration order. Strings are
        // excluded, since they would otherwise yield single characters.
        if (list is IEnumerable e and not string)
        {
            var i = 0;
            // The counter rises for each item passed, so after a full loop it equals the length:
            // [2] on two items reports 2 entries.
            foreach (var item in e) if (i++ == index) return item;
            throw new ScriptError($"'{target}': {shown} has {i} entries, no [{index}]");
        }
        throw new ScriptError($"'{target}': {shown} is not a list");
    }
}
