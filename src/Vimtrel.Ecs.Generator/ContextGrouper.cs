using System;
using System.Collections.Generic;
using System.Collections.Immutable;

namespace Vimtrel.Ecs.Generator
{
    /// <summary>Gathers the components of each context, orders them into indices and checks names across them.</summary>
    internal static class ContextGrouper
    {
        private static readonly string[] ObjectMembers = { "ToString", "Equals", "GetHashCode", "GetType", "MemberwiseClone", "Finalize", "ReferenceEquals" };

        private static readonly HashSet<string> EntityMembers = new HashSet<string>(ObjectMembers)
        {
            "creationIndex", "isEnabled", "totalComponents", "contextInfo", "componentPools", "retainCount", "owners",
            "AddComponent", "RemoveComponent", "ReplaceComponent", "GetComponent", "HasComponent", "HasComponents",
            "HasAnyComponent", "GetComponents", "GetComponentIndices", "RemoveAllComponents", "GetComponentPool",
            "CreateComponent", "Destroy", "Retain", "Release", "IsRetainedBy",
        };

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
            return order != 0 ? order : string.CompareOrdinal(a, b);
        }

        public static ImmutableArray<ContextModel> Group(ImmutableArray<ComponentModel> all)
        {
            var byContext = new Dictionary<string, List<ComponentModel>>(StringComparer.Ordinal);
            var contextOrder = new List<string>();
            foreach (var component in all)
            {
                if (!byContext.TryGetValue(component.ContextName, out var list))
                {
                    list = new List<ComponentModel>();
                    byContext.Add(component.ContextName, list);
                    contextOrder.Add(component.ContextName);
                }

                list.Add(component);
            }

            contextOrder.Sort(StringComparer.Ordinal);
            var result = ImmutableArray.CreateBuilder<ContextModel>(contextOrder.Count);
            foreach (var name in contextOrder)
            {
                result.Add(Build(name, byContext[name]));
            }

            return result.MoveToImmutable();
        }

        private static ContextModel Build(string contextName, List<ComponentModel> components)
        {
            components.Sort((a, b) =>
            {
                var order = CompareNames(a.Name, b.Name);
                return order != 0 ? order : string.CompareOrdinal(a.TypeName, b.TypeName);
            });

            var diagnostics = new List<DiagnosticInfo>();
            var kept = new List<ComponentModel>();
            var names = new Dictionary<string, ComponentModel>(StringComparer.OrdinalIgnoreCase);
            foreach (var component in components)
            {
                if (names.TryGetValue(component.Name, out var first))
                {
                    diagnostics.Add(DiagnosticInfo.Create(Diagnostics.DuplicateName, component.Location, contextName, first.Name, component.TypeName));
                    continue;
                }

                names.Add(component.Name, component);
                kept.Add(component);
            }

            var ns = MostCommonNamespace(kept);
            var entityNames = new HashSet<string>(EntityMembers);
            var contextNames = new HashSet<string>(ContextMembers);
            var lookupNames = new HashSet<string>(LookupMembers);
            var matcherNames = new HashSet<string>(MatcherMembers);
            var valid = new List<ComponentModel>();
            var isPublic = true;
            foreach (var component in kept)
            {
                if (component.Namespace != ns)
                {
                    diagnostics.Add(DiagnosticInfo.Create(Diagnostics.MixedNamespaces, component.Location, component.Name, contextName, component.Namespace, ns));
                    continue;
                }

                var taken = Check(component, contextName, entityNames, EntityMembersOf(component), contextName + "Entity", diagnostics)
                    ?? Check(component, contextName, contextNames, ContextMembersOf(component), contextName + "Context", diagnostics)
                    ?? Check(component, contextName, lookupNames, new[] { component.Name }, contextName + "ComponentsLookup", diagnostics)
                    ?? Check(component, contextName, matcherNames, new[] { component.Name }, contextName + "Matcher", diagnostics);
                if (taken is not null)
                {
                    continue;
                }

                AddAll(entityNames, EntityMembersOf(component));
                AddAll(contextNames, ContextMembersOf(component));
                lookupNames.Add(component.Name);
                matcherNames.Add(component.Name);
                isPublic &= component.IsPublic;
                valid.Add(component);
            }

            return new ContextModel(
                contextName,
                ns,
                isPublic,
                new EquatableArray<ComponentModel>(valid.ToArray()),
                new EquatableArray<DiagnosticInfo>(diagnostics.ToArray()));
        }

        private static string? Check(ComponentModel component, string contextName, HashSet<string> taken, string[] members, string owner, List<DiagnosticInfo> diagnostics)
        {
            foreach (var member in members)
            {
                if (taken.Contains(member))
                {
                    diagnostics.Add(DiagnosticInfo.Create(Diagnostics.NameCollision, component.Location, component.Name, contextName, member, owner));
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

        private static string[] EntityMembersOf(ComponentModel component) =>
            component.IsFlag
                ? new[] { "is" + component.Name }
                : new[]
                {
                    Names.LowerFirst(component.Name), "has" + component.Name, "Add" + component.Name,
                    "Replace" + component.Name, "Remove" + component.Name,
                };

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

        private static string MostCommonNamespace(List<ComponentModel> components)
        {
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            var best = components.Count > 0 ? components[0].Namespace : string.Empty;
            var bestCount = 0;
            foreach (var component in components)
            {
                counts.TryGetValue(component.Namespace, out var n);
                counts[component.Namespace] = ++n;
                if (n > bestCount)
                {
                    best = component.Namespace;
                    bestCount = n;
                }
            }

            return best;
        }
    }
}
