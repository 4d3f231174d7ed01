/*
 * Gathers what scripts can reach on an exported type. Collect walks from the type up through its
 * bases and sorts public members into constructors, method groups by name, and values. Map and
 * Supported ask TypeMapper whether the types involved can cross to Lua, and pass the reason to the
 * skip callback when they cannot. As the walk starts at the most derived type, the sets of seen
 * signatures and names let an override or hiding member win over the base one.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Velstra.Lua.Generator;

/// <summary>A property, field or event as scripts see it: read and/or written by name.</summary>
internal sealed class ValueMember(ISymbol symbol, TypeMapping mapping, bool canGet, bool canSet, bool isEvent)
{
    public ISymbol Symbol { get; } = symbol;
    public TypeMapping Mapping { get; } = mapping;
    public bool CanGet { get; } = canGet;
    public bool CanSet { get; } = canSet;
    public bool IsEvent { get; } = isEvent;

    /// <summary>
    /// An event gives null; its delegate type is reflected only in Mapping.
    /// </summary>
    public ITypeSymbol? Type => Symbol switch
    {
        IPropertySymbol p => p.Type,
        IFieldSymbol f => f.Type,
        _ => null,
    };
}

/// <summary>
/// The public members of an exported type that scripts can reach: its own, and those of base types up to the
/// nearest exported base (whose class table the scripts reach through inheritance).
/// </summary>
internal sealed class MemberSet
{
    public Dictionary<string, List<IMethodSymbol>> InstanceMethods { get; } = new();
    public Dictionary<string, List<IMethodSymbol>> StaticMethods { get; } = new();
    public List<IMethodSymbol> Constructors { get; } = new();
    public List<ValueMember> Values { get; } = new();

    public static MemberSet Collect(INamedTypeSymbol type, HashSet<INamedTypeSymbol> exported, HashSet<string> exclude,
        Action<ISymbol, string> skip)
    {
        var set = new MemberSet();
        var signatures = new HashSet<string>();
        var valueNames = new HashSet<string>();
        for (var t = type; t is not null && !IsRoot(t); t = t.BaseType)
        {
            // The type itself is exempt, or its own entry in the exported set would end the walk
            // before its first member. With C : B : A and only A and C exported, C collects its
            // own members and B's.
            if (!SymbolEqualityComparer.Default.Equals(t, type) && exported.Contains(t)) break;
            foreach (var member in t.GetMembers())
            {
                // Implicitly declared methods get through here so that a default constructor can
                // be collected; ordinary ones are dropped below. A member rejected here never
                // records its name, so it does not hide a base member.
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol
                    || exclude.Contains(member.Name) || IsObsolete(member))
                    continue;
                switch (member)
                {
                    case IMethodSymbol { MethodKind: MethodKind.Constructor } ctor:
                        // Base constructors would create the base type, so only the type's own
                        // count.
                        if (SymbolEqualityComparer.Default.Equals(t, type) && !type.IsAbstract && !type.IsStatic
                            && Supported(ctor, skip))
                            set.Constructors.Add(ctor);
                        break;
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary } method:
                        if (method.IsImplicitlyDeclared) break;
                        // Two floats give "Move(NoneSingle" style keys only in spirit: the text is
                        // the ref kind followed by the displayed type, as in
                        // "Move(Nonefloat,Nonefloat)". The return type is left out, so an override
                        // with a narrower result still matches its base.
                        var signature = (method.IsStatic ? "static " : "") + method.Name + "("
                            + string.Join(",", method.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")";
                        // The signature is recorded before the checks below, so a refused override
                        // is not replaced by the base version.
                        if (!signatures.Add(signature)) break;
                        if (method.IsGenericMethod)
                        {
                            skip(method, "generic methods cannot be called from Lua");
                            break;
                        }
                        if (method.ReturnsByRef || method.ReturnsByRefReadonly)
                        {
                            skip(method, "methods returning by reference cannot be called from Lua");
                            break;
                        }
                        if (!Supported(method, skip)) break;
                        var groups = method.IsStatic ? set.StaticMethods : set.InstanceMethods;
                        if (!groups.TryGetValue(method.Name, out var list)) groups[method.Name] = list = new List<IMethodSymbol>();
                        list.Add(method);
                        break;
                    case IPropertySymbol property:
                        if (property.IsIndexer)
                        {
                            skip(property, "indexers are not exported");
                            break;
                        }
                        // Properties, fields and events share one set of names, so a derived
                        // property hides a base field of the same name. Static and instance names
                        // are kept apart by the prefix.
                        if (!valueNames.Add((property.IsStatic ? "static " : "") + property.Name) || property.ReturnsByRef || property.ReturnsByRefReadonly) break;
                        var propertyMapping = Map(property, property.Type, skip);
                        if (propertyMapping is null) break;
                        bool canGet = property.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                        // An init-only setter can run only while the object is being constructed,
                        // so it does not make the property writable.
                        bool canSet = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }
                            && !(type.IsValueType && property.IsReadOnly);
                        if (canGet || canSet) set.Values.Add(new ValueMember(property, propertyMapping, canGet, canSet, false));
                        break;
                    case IFieldSymbol field:
                        if (!valueNames.Add((field.IsStatic ? "static " : "") + field.Name)) break;
                        var fieldMapping = Map(field, field.Type, skip);
                        if (fieldMapping is null) break;
                        // Roslyn does not report a const field as read-only, so both flags are
                        // tested.
                        set.Values.Add(new ValueMember(field, fieldMapping, true, !field.IsReadOnly && !field.IsConst, false));
                        break;
                    case IEventSymbol @event:
                        if (!valueNames.Add((@event.IsStatic ? "static " : "") + @event.Name)) break;
                        var eventMapping = Map(@event, @event.Type, skip);
                        if (eventMapping is null) break;
                        // Both access flags are false for an event; IsEvent is what sets it apart.
                        set.Values.Add(new ValueMember(@event, eventMapping, false, false, true));
                        break;
                }
            }
        }
        return set;
    }

    /// <summary>
    /// Ending the walk here keeps the members of object out, though an override such as ToString in
    /// an exported type is still collected.
    /// </summary>
    static bool IsRoot(INamedTypeSymbol t) =>
        t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum;

    static bool IsObsolete(ISymbol member) =>
        member.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute");

    static TypeMapping? Map(ISymbol member, ITypeSymbol type, Action<ISymbol, string> skip)
    {
        var mapping = TypeMapper.Map(type, out var reason);
        if (mapping is null) skip(member, reason);
        return mapping;
    }

    /// <summary>
    /// Stops at the first problem, so a method is reported at most once. Each overload is judged
    /// alone, and the others of its name can still be exported.
    /// </summary>
    static bool Supported(IMethodSymbol method, Action<ISymbol, string> skip)
    {
        foreach (var p in method.Parameters)
        {
            if (TypeMapper.Map(p.Type, out var reason) is null)
            {
                skip(method, "parameter '" + p.Name + "': " + reason);
                return false;
            }
            // Newer C# also allows params on collection types such as spans.
            if (p.IsParams && p.Type is not IArrayTypeSymbol)
            {
                skip(method, "parameter '" + p.Name + "': only params arrays are supported");
                return false;
            }
        }
        if (method.MethodKind != MethodKind.Constructor && !method.ReturnsVoid && TypeMapper.Map(method.ReturnType, out var why) is null)
        {
            skip(method, "return type: " + why);
            return false;
        }
        return true;
    }
}
