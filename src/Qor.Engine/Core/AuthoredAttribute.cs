namespace Qor.Engine.Core;

/// <summary>Marks a non-public field as authored: copied on instantiation and read from assets.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;
