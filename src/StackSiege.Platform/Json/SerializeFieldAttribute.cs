namespace StackSiege.Platform.Json;

/// <summary>Makes a non-public field part of a record's JSON form, in its declared place.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
