/*
 * Turns a flat list of components into one model per context, dropping components whose names or
 * namespaces would make the generated code clash. Group returns the models for the emitter and
 * Diagnose returns the problems, and both go through ByContext and Build, so what is reported and
 * what is left out follow the same rules. Build sorts first, then removes duplicate names, picks
 * the namespace and checks the generated member names. Results do not depend on the order in which
 * the components arrive.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;

namespace Vimtrel.Ecs.Generator;

/// <summary>Gathers the components of each context, orders them into indices and checks names across them.</summary>
internal static class ContextGrouper
{
    private static readonly string[] ObjectMembers = { "ToString", "Equals", "GetHashCode", "GetType", "MemberwiseClone", "Finalize", "ReferenceEquals" };

    /// <summary>
    /// Names that a generated entity member may not take, compared with case. A component with
    /// fields named Component, for example, is rejected because it would generate AddComponent.
    /// </summary>
    private static readonly HashSet<string> EntityMembers = new HashSet<string>(ObjectMembers)
    {
        "creationIndex", "isEnabled", "totalComponents", "contextInfo", "componentPools", "retainCount", "owners",
        "AddComponent", "RemoveComponent", "ReplaceComponent", "GetComponent", "HasComponent", "HasComponents",
        "HasAnyComponent", "GetComponents", "GetComponentIndices", "RemoveAllComponents", "GetComponentPool",
        "CreateComponent", "Destroy", "Retain", "Release", "IsRetainedBy",
    };

    /// <summary>
    /// The same for the context class, where only unique components generate members.
    /// </summary>
    private static readonly HashSet<string> ContextMembers = new HashSet<string>(ObjectMembers)
    {
        "contextInfo", "name", "totalComponents", "count", "componentPools", "reusableEntitiesCount",
        "retainedEntitiesCount", "CreateEntity", "HasEntity", "GetEntities", "GetGroup", "DestroyAllEntities",
        "Reset", "ResetCreationIndex", "ClearComponentPools", "OnEntityCreated", "OnEntityWillBeDestroyed",
        "OnEntityDestroyed", "OnGroupCreated", "NoUniqueEntity",
    };

    private static readonly HashSet<string> LookupMembers = new HashSet<string>(ObjectMembers)
    {
        "TotalComponents", "componentNames", "componentTypes",
    };

    private static readonly HashSet<string> MatcherMembers = new HashSet<string>(ObjectMembers) { "AllOf", "AnyOf" };

    /// <summary>Case-insensitive, then ordinal so that names differing only in case still order stably.</summary>
    public static int CompareNames(string a, string b)
    {
        var order = string.Compare(a, b, StringComparison.OrdinalIgnoreCase);
        // The second comparison decides only when the names differ by case alone: View and view
        // tie at first, then View goes first because capitals have lower ordinal values.
        return order != 0 ? order : string.CompareOrdinal(a, b);
    }

    /// <summary>The contexts to emit; components that a diagnostic names are left out.</summary>
    public static ImmutableArray<ContextModel> Group(ImmutableArray<ComponentModel> all)
    {
        var entries = new List<Entry>(all.Length);
        foreach (var component in all)
        {
            // No location is given, because the models produced here must not change when a
            // declaration merely moves in its file.
            entries.Add(new Entry(component, null));
        }

        var result = ImmutableArray.CreateBuilder<ContextModel>();
        foreach (var context in ByContext(entries))
        {
            // The diagnostics list is thrown away; Diagnose reports the same problems with their
            // places.
            result.Add(Build(context.Key, context.Value, new List<DiagnosticInfo>()));
        }

        return result.ToImmutable();
    }

    /// <summary>The problems found across each context's components, at their declarations.</summary>
    public static ImmutableArray<DiagnosticInfo> Diagnose(ImmutableArray<ComponentResult> all)
    {
        var entries = new List<Entry>(all.Length);
        foreach (var result in all)
        {
            if (result.Model is not null)
            {
                entries.Add(new Entry(result.Model, result.Location));
            }
        }

        var diagnostics = new List<DiagnosticInfo>();
        foreach (var context in ByContext(entries))
        {
            // Only the diagnostics matter here, so the returned model is dropped.
            Build(context.Key, context.Value, diagnostics);
        }

        return diagnostics.ToImmutableArray();
    }

    private static List<KeyValuePair<string, List<Entry>>> ByContext(List<Entry> all)
    {
        var byContext = new Dictionary<string, List<Entry>>(StringComparer.Ordinal);
        foreach (var entry in all)
        {
            if (!byContext.TryGetValue(entry.Model.ContextName, out var list))
            {
                list = new List<Entry>();
                byContext.Add(entry.Model.ContextName, list);
            }

            list.Add(entry);
        }

        var ordered = new List<KeyValuePair<string, List<Entry>>>(byContext);
        // Sorting by key makes the order of contexts independent of the dictionary's enumeration
        // order.
        ordered.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return ordered;
    }

    /// <summary>
    /// Sorts the given list in place, appends to diagnostics and returns the model of the
    /// components that passed. A rejected component never stops the others from being checked.
    /// </summary>
    private static ContextModel Build(string contextName, List<Entry> components, List<DiagnosticInfo> diagnostics)
    {
        // The emitter numbers components by their position, so this order decides their indices.
        // The type name breaks ties between equal names, which also fixes which of two duplicates
        // survives.
        components.Sort((a, b) =>
        {
            var order = CompareNames(a.Model.Name, b.Model.Name);
            return order != 0 ? order : string.CompareOrdinal(a.Model.TypeName, b.Model.TypeName);
        });

        var kept = new List<Entry>();
        // Ignoring case makes View and view duplicates, although C# itself would tell them apart.
        var names = new Dictionary<string, ComponentModel>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in components)
        {
            var component = entry.Model;
            if (names.TryGetValue(component.Name, out var first))
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.DuplicateName, entry.Location, contextName, first.Name, component.TypeName));
                continue;
            }

            names.Add(component.Name, component);
            kept.Add(entry);
        }

        // Duplicates are already gone at this point and have no say in the choice of namespace.
        var ns = MostCommonNamespace(kept);
        // Each context starts from copies, since names are added below and the static sets are
        // shared between calls.
        var entityNames = new HashSet<string>(EntityMembers);
        var contextNames = new HashSet<string>(ContextMembers);
        var lookupNames = new HashSet<string>(LookupMembers);
        var matcherNames = new HashSet<string>(MatcherMembers);
        var valid = new List<ComponentModel>();
        var isPublic = true;
        foreach (var entry in kept)
        {
            var component = entry.Model;
            // A component outside the chosen namespace is dropped before its names are reserved,
            // so it cannot cause a collision for a later one.
            if (component.Namespace != ns)
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.MixedNamespaces, entry.Location, component.Name, contextName, component.Namespace, ns));
                continue;
            }

            // The ?? chain stops at the first clash, so a component gets at most one collision
            // diagnostic. Its names are reserved only after all four checks pass.
            var taken = Check(entry, contextName, entityNames, EntityMembersOf(component), contextName + "Entity", diagnostics)
                ?? Check(entry, contextName, contextNames, ContextMembersOf(component), contextName + "Context", diagnostics)
                ?? Check(entry, contextName, lookupNames, new[] { component.Name }, contextName + "ComponentsLookup", diagnostics)
                ?? Check(entry, contextName, matcherNames, new[] { component.Name }, contextName + "Matcher", diagnostics);
            if (taken is not null)
            {
                continue;
            }

            AddAll(entityNames, EntityMembersOf(component));
            AddAll(contextNames, ContextMembersOf(component));
            lookupNames.Add(component.Name);
            matcherNames.Add(component.Name);
            // One non-public component makes the context's generated types internal, because their
            // public members expose the component types. Rejected components do not count.
            isPublic &= component.IsPublic;
            valid.Add(component);
        }

        // Indices have no gaps: if B is rejected out of A, B and C, then C gets index 1.
        return new ContextModel(contextName, ns, isPublic, new EquatableArray<ComponentModel>(valid.ToArray()));
    }

    /// <summary>
    /// Returns the first of the members that is already taken, after reporting it, or null when all
    /// are free.
    /// </summary>
    private static string? Check(Entry entry, string contextName, HashSet<string> taken, string[] members, string owner, List<DiagnosticInfo> diagnostics)
    {
        foreach (var member in members)
        {
            if (taken.Contains(member))
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.NameCollision, entry.Location, entry.Model.Name, contextName, member, owner));
                return member;
            }
        }

        return null;
    }

    private static void AddAll(HashSet<string> set, string[] members)
    {
        foreach (var member in members)
        {
            set.Add(member);
        }
    }

    /// <summary>
    /// These names must match the members that Emitter.Entity writes; a name missing here would
    /// surface as a compile error in generated code instead of a diagnostic.
    /// </summary>
    private static string[] EntityMembersOf(ComponentModel component) =>
        component.IsFlag
            ? new[] { "is" + component.Name }
            : new[]
            {
                Names.LowerFirst(component.Name), "has" + component.Name, "Add" + component.Name,
                "Replace" + component.Name, "Remove" + component.Name,
            };

    /// <summary>
    /// Mirrors Emitter.Context in the same way; a component that is not unique adds nothing to the
    /// context class.
    /// </summary>
    private static string[] ContextMembersOf(ComponentModel component)
    {
        if (!component.IsUnique)
        {
            return Array.Empty<string>();
        }

        var entity = Names.LowerFirst(component.Name) + "Entity";
        return component.IsFlag
            ? new[] { entity, "is" + component.Name }
            : new[]
            {
                entity, Names.LowerFirst(component.Name), "has" + component.Name, "Set" + component.Name,
                "Replace" + component.Name, "Remove" + component.Name,
            };
    }

    private static string MostCommonNamespace(List<Entry> components)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var best = components.Count > 0 ? components[0].Model.Namespace : string.Empty;
        var bestCount = 0;
        foreach (var entry in components)
        {
            var component = entry.Model;
            counts.TryGetValue(component.Namespace, out var n);
            counts[component.Namespace] = ++n;
            // The strict comparison lets the namespace that first reaches the highest count win a
            // tie. For A, B, B, A in sorted order, B reaches 2 first and A only equals it later,
            // so B is chosen.
            if (n > bestCount)
            {
                best = component.Namespace;
                bestCount = n;
            }
        }

        return best;
    }

    private readonly struct Entry
    {
        public Entry(ComponentModel model, LocationInfo? location)
        {
            Model = model;
            Location = location;
        }

        public ComponentModel Model { get; }

        /// <summary>
        /// Null when the entry comes from Group; used only to place diagnostics.
        /// </summary>
        public LocationInfo? Location { get; }
    }
}
