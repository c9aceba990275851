using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Tessarin;

/// <summary>
/// The message and enum types one Lua state has loaded. Every load builds the whole set again
/// from the files kept so far plus the new ones, so a set may lean on files loaded earlier, and a
/// set that fails to build leaves the types as they were.
/// </summary>
internal sealed class PbTypeSet
{
    // Files the sets may import without carrying them (protoc leaves them out unless asked).
    private static readonly Dictionary<string, ByteString> WellKnown = new[]
    {
        AnyReflection.Descriptor, DurationReflection.Descriptor, EmptyReflection.Descriptor,
        FieldMaskReflection.Descriptor, StructReflection.Descriptor, TimestampReflection.Descriptor,
        WrappersReflection.Descriptor, SourceContextReflection.Descriptor, TypeReflection.Descriptor,
        ApiReflection.Descriptor, DescriptorReflection.Descriptor,
    }.ToDictionary(f => f.Name, f => f.SerializedData);

    // Loaded files by name, with the parsed form for their imports.
    private readonly Dictionary<string, (ByteString Data, FileDescriptorProto Proto)> files = new();
    private readonly Dictionary<string, MessageDescriptor> messages = new();
    private readonly Dictionary<string, EnumDescriptor> enums = new();
    private readonly Dictionary<FieldDescriptor, object?> defaults = new();

    public IEnumerable<string> TypeNames => messages.Keys.Concat(enums.Keys);

    /// <summary>Adds the files of a serialized FileDescriptorSet; null when done, else why not.</summary>
    public string? Load(byte[] setBytes)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(setBytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            return "not a descriptor set: " + e.Message;
        }
        var next = new Dictionary<string, (ByteString, FileDescriptorProto)>(files);
        foreach (FileDescriptorProto proto in set.File)
        {
            if (string.IsNullOrEmpty(proto.Name)) return "a file in the set has no name";
            next[proto.Name] = (proto.ToByteString(), proto);
        }
        return Build(next);
    }

    /// <summary>Drops every type.</summary>
    public void Clear()
    {
        files.Clear();
        messages.Clear();
        enums.Clear();
        defaults.Clear();
    }

    /// <summary>
    /// Drops the file that declares the type, and every loaded file that imports it, since those
    /// cannot stand without it. False when no loaded file declares the type.
    /// </summary>
    public bool Clear(string typeName)
    {
        string name = Normalize(typeName);
        IDescriptor? type = messages.TryGetValue(name, out var m) ? m : enums.TryGetValue(name, out var e) ? e : null;
        if (type is null) return false;
        var next = new Dictionary<string, (ByteString, FileDescriptorProto)>(files);
        var gone = new Queue<string>();
        gone.Enqueue(type.File.Name);
        while (gone.Count > 0)
        {
            string file = gone.Dequeue();
            if (!next.Remove(file)) continue;
            foreach (var (other, entry) in next)
                if (entry.Item2.Dependency.Contains(file)) gone.Enqueue(other);
        }
        return Build(next) is null;
    }

    public MessageDescriptor? FindMessage(string typeName) =>
        messages.TryGetValue(Normalize(typeName), out var m) ? m : null;

    public EnumDescriptor? FindEnum(string typeName) =>
        enums.TryGetValue(Normalize(typeName), out var e) ? e : null;

    /// <summary>The value an absent field decodes to, parsed once from its declaration.</summary>
    public object? DefaultOf(FieldDescriptor field)
    {
        if (!defaults.TryGetValue(field, out object? value))
        {
            value = PbDefaults.Parse(field);
            defaults[field] = value;
        }
        return value;
    }

    public static string Normalize(string typeName) => typeName.StartsWith('.') ? typeName[1..] : typeName;

    private string? Build(Dictionary<string, (ByteString Data, FileDescriptorProto Proto)> next)
    {
        var ordered = new List<ByteString>();
        var placed = new HashSet<string>();
        var visiting = new HashSet<string>();
        foreach (string name in next.Keys)
        {
            string? problem = Place(name, next, ordered, placed, visiting);
            if (problem is not null) return problem;
        }
        IReadOnlyList<FileDescriptor> built;
        try
        {
            built = FileDescriptor.BuildFromByteStrings(ordered);
        }
        catch (Exception e) when (e is ArgumentException or DescriptorValidationException or InvalidProtocolBufferException)
        {
            return e.Message;
        }

        // Files that do not import each other may still declare the same name; refuse the second.
        var declared = new Dictionary<string, IDescriptor>();
        foreach (FileDescriptor file in built)
        {
            foreach (IDescriptor type in file.MessageTypes.SelectMany(Flatten).Concat<IDescriptor>(file.EnumTypes))
            {
                if (declared.TryGetValue(type.FullName, out IDescriptor? first) && first.File != type.File)
                    return $"{type.FullName} is declared in both {first.File.Name} and {type.File.Name}";
                declared[type.FullName] = type;
            }
        }

        files.Clear();
        foreach (var (name, entry) in next) files[name] = entry;
        messages.Clear();
        enums.Clear();
        defaults.Clear();
        foreach (IDescriptor type in declared.Values)
        {
            if (type is MessageDescriptor message) messages[type.FullName] = message;
            else enums[type.FullName] = (EnumDescriptor)type;
        }
        return null;
    }

    // A message with everything declared inside it, enums included.
    private static IEnumerable<IDescriptor> Flatten(MessageDescriptor message) =>
        new IDescriptor[] { message }
            .Concat(message.EnumTypes)
            .Concat(message.NestedTypes.SelectMany(Flatten));

    // Dependencies before dependants, as the builder needs them.
    private static string? Place(string name, Dictionary<string, (ByteString Data, FileDescriptorProto Proto)> all,
        List<ByteString> ordered, HashSet<string> placed, HashSet<string> visiting)
    {
        if (placed.Contains(name)) return null;
        if (!visiting.Add(name)) return "import cycle through " + name;
        if (all.TryGetValue(name, out var entry))
        {
            foreach (string dependency in entry.Proto.Dependency)
            {
                if (!all.ContainsKey(dependency) && !WellKnown.ContainsKey(dependency))
                    return name + " imports " + dependency + ", which is not loaded";
                string? problem = Place(dependency, all, ordered, placed, visiting);
                if (problem is not null) return problem;
            }
            ordered.Add(entry.Data);
        }
        else
        {
            ordered.Add(WellKnown[name]);
        }
        placed.Add(name);
        visiting.Remove(name);
        return null;
    }
}
