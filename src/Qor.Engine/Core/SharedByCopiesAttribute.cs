namespace Qor.Engine.Core;

/// <summary>
/// Marks an authored array or list field whose copies share it with their template instead of getting their
/// own: for data that is only read (a mesh's parts), so that a hundred thousand copies do not each carry one.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedByCopiesAttribute : Attribute;
