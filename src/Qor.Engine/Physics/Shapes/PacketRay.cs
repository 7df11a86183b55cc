using System.Numerics;
using System.Runtime.Intrinsics;
using V = System.Runtime.Intrinsics.Vector128<float>;

namespace Qor.Engine.Physics;

/// <summary>A ray's origin and direction with each coordinate in every lane.</summary>
internal readonly struct PacketRay(Vector3 origin, Vector3 direction)
{
    public readonly V OX = Vector128.Create(origin.X), OY = Vector128.Create(origin.Y), OZ = Vector128.Create(origin.Z);
    public readonly V DX = Vector128.Create(direction.X), DY = Vector128.Create(direction.Y), DZ = Vector128.Create(direction.Z);
}
