using System.Collections.Concurrent;
using System.Reflection;

namespace Tether.Engine.Scenes;

/// <summary>
/// The fields of a class that files may set: public instance fields unless [NotAuthored], and non-public
/// ones marked [Authored], down the whole base chain. Read-only fields are never authored.
/// </summary>
internal static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, Table> Cache = new();

    public static Table For(Type type) => Cache.GetOrAdd(type, static t => new Table(t));

    internal sealed class Table
    {
        private readonly Dictionary<string, FieldInfo> _fields = new(StringComparer.Ordinal);
        private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

        public Table(Type type)
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(Declared))
                {
                    if (field.IsInitOnly || !IsAuthored(field))
                    {
                        continue;
                    }

                    // A derived class reusing a base field's name would make the file ambiguous.
                    var name = field.GetCustomAttribute<AuthoredAttribute>(inherit: true)?.Name ?? field.Name;
                    if (!_fields.TryAdd(name, field))
                    {
                        _ambiguous.Add(name);
                    }
                }
            }

            Names = [.. _fields.Keys.Where(n => !_ambiguous.Contains(n)).Order(StringComparer.Ordinal)];
        }

        public IReadOnlyList<string> Names { get; }

        public bool IsAmbiguous(string name) => _ambiguous.Contains(name);

        public FieldInfo? Find(string name) => !_ambiguous.Contains(name) && _fields.TryGetValue(name, out var field) ? field : null;

        private static bool IsAuthored(FieldInfo field) =>
            field.IsPublic ? !field.IsDefined(typeof(NotAuthoredAttribute), inherit: true) : field.IsDefined(typeof(AuthoredAttribute), inherit: true);
    }
}
