using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;

namespace Core.GameData;

/// <summary>
/// The explicit list of data classes that sheets and the manifest may name. Nothing is found by searching
/// loaded types: a class is known only once it is registered here with its fields.
/// </summary>
/// <remarks>
/// Registering a class:
/// <code>
/// registry.Register(() => new UnitConfig())
///     .Field("Speed", x => x.Speed, (x, v) => x.Speed = v)
///     .Field("UnlockInEra", x => x.UnlockInEra, (x, v) => x.UnlockInEra = v);
/// </code>
/// Abstract bases are registered with <c>Register&lt;T&gt;(null)</c>; a class's field list is its own fields
/// in registration order followed by those of its nearest registered base, and so on up the chain.
/// Databases and single assets named by the manifest are registered the same way (a database has no fields).
/// Field types: string, int, float, double, bool, enums, <see cref="Vector3"/>, any <see cref="DataAssetId"/>
/// class (a reference by id), a type with a registered converter, <see cref="List{T}"/> of any of these, and a
/// list of a registered class marked <see cref="IVerticalDataList"/> (a vertical list).
/// </remarks>
public sealed class DataClassRegistry
{
    private readonly List<DataClass> _classes = new();
    private readonly Dictionary<Type, DataClass> _byType = new();
    private readonly Dictionary<string, DataClass> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, DataConverter> _converters = new();
    private readonly List<(string Name, Action<ScriptableDataManager, DataProblems> Check)> _checks = new();

    /// <summary>The registry the store, the import and the export use.</summary>
    public static DataClassRegistry Shared { get; } = new();

    /// <summary>Every registered class, in registration order.</summary>
    public IReadOnlyList<DataClass> Classes => _classes;

    /// <summary>
    /// Registers <typeparamref name="T"/> (or replaces its earlier registration, so registering twice is harmless).
    /// <paramref name="create"/> makes an empty instance; null for an abstract class.
    /// </summary>
    public DataClassBuilder<T> Register<T>(Func<T>? create) where T : class
    {
        var type = typeof(T);
        var cls = new DataClass(this, type, create is null ? null : () => create());
        if (_byType.TryGetValue(type, out var old))
        {
            _classes[_classes.IndexOf(old)] = cls;
        }
        else
        {
            _classes.Add(cls);
        }
        _byType[type] = cls;
        _byFullName[cls.FullName] = cls;
        InvalidateFieldCaches();
        return new DataClassBuilder<T>(cls);
    }

    /// <summary>
    /// Adds (or, under the same name, replaces) a check of the whole loaded store: values the rules cannot take,
    /// ids that must be unique across databases. A downloaded sheet copy that a check finds fault with is refused
    /// and the packaged copy used instead.
    /// </summary>
    public void AddCheck(string name, Action<ScriptableDataManager, DataProblems> check)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(check);
        int at = _checks.FindIndex(c => c.Name == name);
        if (at >= 0) _checks[at] = (name, check);
        else _checks.Add((name, check));
    }

    /// <summary>
    /// Runs every registered check over <paramref name="store"/>, after its own: every enum field (and list of
    /// enums) holds a named value, since a cell may give any number.
    /// </summary>
    public DataProblems Check(ScriptableDataManager store)
    {
        var problems = new DataProblems();
        foreach (var asset in store.gameData)
        {
            if (asset is ScriptableDataBaseAbstract db)
            {
                foreach (var entry in db.GetDataAsList()) CheckEnums(asset, entry, problems);
            }
            else
            {
                CheckEnums(asset, null, problems);
            }
        }
        foreach (var (_, check) in _checks) check(store, problems);
        return problems;
    }

    private void CheckEnums(ScriptableData asset, DataAssetId? entry, DataProblems problems)
    {
        object target = (object?)entry ?? asset;
        if (Find(target.GetType()) is not { } cls) return;
        foreach (var field in cls.Fields)
        {
            var type = field.ElementType ?? field.FieldType;
            if (!type.IsEnum || type.IsDefined(typeof(FlagsAttribute), false)) continue;
            var value = field.GetValue(target);
            if (value is IList list)
            {
                foreach (var item in list)
                    if (item is not null && !Enum.IsDefined(type, item))
                        problems.Add(asset, entry, $"{field.Name} holds {Convert.ToInt64(item, System.Globalization.CultureInfo.InvariantCulture)}, which is no {type.Name}");
            }
            else if (value is not null && !Enum.IsDefined(type, value))
            {
                problems.Add(asset, entry, $"{field.Name} is {Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)}, which is no {type.Name}");
            }
        }
    }

    /// <summary>Registers the text form of a value type that is neither built in nor a data asset.</summary>
    public void RegisterConverter<T>(DataConverter.TryParseText<T> parse, Func<T, string> format)
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(format);
        _converters[typeof(T)] = new DataConverter(typeof(T),
            text => parse(text, out var v) ? (true, v) : (false, null),
            value => format((T)value));
    }

    public DataConverter? FindConverter(Type type) => _converters.TryGetValue(type, out var c) ? c : null;

    public DataClass? Find(Type type) => _byType.TryGetValue(type, out var c) ? c : null;

    public DataClass? FindByFullName(string fullName) => _byFullName.TryGetValue(fullName, out var c) ? c : null;

    public bool IsRegistered(Type type) => _byType.ContainsKey(type);

    /// <summary>Whether values of <paramref name="type"/> can be read from and written to a cell.</summary>
    public bool IsCellType(Type type) =>
        type == typeof(string) || type == typeof(int) || type == typeof(float) || type == typeof(double)
        || type == typeof(bool) || type.IsEnum || type == typeof(Vector3)
        || typeof(DataAssetId).IsAssignableFrom(type) || _converters.ContainsKey(type);

    internal DataClass? FindNearestBase(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (_byType.TryGetValue(t, out var c)) return c;
        return null;
    }

    private void InvalidateFieldCaches()
    {
        foreach (var c in _classes) c.InvalidateCache();
    }

    internal void OnFieldAdded() => InvalidateFieldCaches();
}

/// <summary>Text form of a registered value type.</summary>
public sealed class DataConverter
{
    public delegate bool TryParseText<T>(string text, out T value);

    private readonly Func<string, (bool Ok, object? Value)> _parse;
    private readonly Func<object, string> _format;

    internal DataConverter(Type type, Func<string, (bool, object?)> parse, Func<object, string> format)
    {
        Type = type;
        _parse = parse;
        _format = format;
    }

    public Type Type { get; }

    public bool TryParse(string text, out object? value)
    {
        (bool ok, object? v) = _parse(text);
        value = v;
        return ok;
    }

    public string Format(object value) => _format(value);
}

/// <summary>One registered data class: names, empty-instance creation and fields.</summary>
public sealed class DataClass
{
    private readonly DataClassRegistry _registry;
    private readonly Func<object>? _create;
    private readonly List<DataField> _declared = new();
    private IReadOnlyList<DataField>? _allFields;
    private Dictionary<string, DataField>? _byName;

    internal DataClass(DataClassRegistry registry, Type type, Func<object>? create)
    {
        _registry = registry;
        Type = type;
        _create = create;
        FullName = type.FullName ?? type.Name;
        ShortName = type.Name;
    }

    public Type Type { get; }
    public string FullName { get; }
    public string ShortName { get; }
    public bool CanCreate => _create is not null;

    /// <summary>The fields registered on this class itself, in registration order.</summary>
    public IReadOnlyList<DataField> DeclaredFields => _declared;

    /// <summary>This class's fields first, then those of each registered base up the chain.</summary>
    public IReadOnlyList<DataField> Fields
    {
        get
        {
            if (_allFields is null)
            {
                var all = new List<DataField>(_declared);
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var f in _declared) names.Add(f.Name);
                for (var b = _registry.FindNearestBase(Type); b is not null; b = _registry.FindNearestBase(b.Type))
                {
                    foreach (var f in b._declared)
                        if (names.Add(f.Name)) all.Add(f);
                }
                _allFields = all;
            }
            return _allFields;
        }
    }

    public DataField? FindField(string name)
    {
        if (_byName is null)
        {
            var map = new Dictionary<string, DataField>(StringComparer.Ordinal);
            foreach (var f in Fields) map.TryAdd(f.Name, f);
            _byName = map;
        }
        return _byName.TryGetValue(name, out var field) ? field : null;
    }

    public object Create()
    {
        if (_create is null) throw new InvalidOperationException($"Data class {FullName} is abstract and cannot be created.");
        return _create();
    }

    internal void AddField(DataField field)
    {
        foreach (var f in _declared)
            if (f.Name == field.Name) throw new ArgumentException($"Data class {FullName} already has a field '{field.Name}'.");
        _declared.Add(field);
        _registry.OnFieldAdded();
    }

    internal void InvalidateCache()
    {
        _allFields = null;
        _byName = null;
    }

    internal DataClassRegistry Registry => _registry;

    public override string ToString() => FullName;
}

/// <summary>One field of a data class: its name, type, list element type and access.</summary>
public sealed class DataField
{
    private readonly Func<object, object?> _get;
    private readonly Action<object, object?> _set;
    private readonly Func<IList>? _newList;

    internal DataField(string name, Type fieldType, Type? elementType, Func<object, object?> get, Action<object, object?> set, Func<IList>? newList)
    {
        Name = name;
        FieldType = fieldType;
        ElementType = elementType;
        _get = get;
        _set = set;
        _newList = newList;
    }

    public string Name { get; }
    public Type FieldType { get; }

    /// <summary>The element type of a list field; null for a plain field.</summary>
    public Type? ElementType { get; }

    public bool IsList => ElementType is not null;

    /// <summary>A list of a class marked <see cref="IVerticalDataList"/>: its elements go down the sheet.</summary>
    public bool IsVerticalList => ElementType is not null && typeof(IVerticalDataList).IsAssignableFrom(ElementType);

    public object? GetValue(object instance) => _get(instance);

    public void SetValue(object instance, object? value) => _set(instance, value);

    /// <summary>The list in a list field, made empty and stored first when the field holds none.</summary>
    public IList GetOrCreateList(object instance)
    {
        if (_get(instance) is IList list) return list;
        list = _newList!();
        _set(instance, list);
        return list;
    }

    public override string ToString() => Name;
}

/// <summary>Adds fields to a registered class.</summary>
public readonly struct DataClassBuilder<T> where T : class
{
    private readonly DataClass _class;

    internal DataClassBuilder(DataClass cls) => _class = cls;

    public DataClass Class => _class;

    /// <summary>
    /// Adds a field. Names may not hold "_" (a sheet header splits at it). A <see cref="List{T}"/> type makes
    /// a list field whose columns are <c>Name_0</c>, <c>Name_1</c>, ...; a list of a registered class marked
    /// <see cref="IVerticalDataList"/> is a vertical list, its elements one a row.
    /// </summary>
    public DataClassBuilder<T> Field<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        if (name.Contains('_') || name.StartsWith("//", StringComparison.Ordinal))
            throw new ArgumentException($"Field name '{name}' of {_class.FullName} may not hold '_' or start with '//'.");
        var type = typeof(TValue);
        Type? element = null;
        Func<IList>? newList = null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            newList = () => (IList)Activator.CreateInstance(type)!;
        }
        var checkType = element ?? type;
        bool vertical = element is not null && typeof(IVerticalDataList).IsAssignableFrom(element);
        if (!vertical && !_class.Registry.IsCellType(checkType))
            throw new ArgumentException($"Field '{name}' of {_class.FullName} has type {type.Name}, which has no cell form.");
        _class.AddField(new DataField(name, type, element,
            o => get((T)o),
            (o, v) => set((T)o, v is null ? default! : (TValue)v),
            newList));
        return this;
    }
}
