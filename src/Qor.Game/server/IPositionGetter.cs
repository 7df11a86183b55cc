using System.Numerics;

namespace Qor.Server;

/// <summary>Something with a world position that the positions cache can file.</summary>
public interface IPositionGetter
{
    Vector3 Position { get; }
}
