using System.Numerics;
using Qor.Server;

namespace Qor.SL;

/// <summary>A model with a place in the world. Every move is filed in the world's positions cache, so nearby queries find it.</summary>
public abstract class VisibleModel : SimulationModel, IPositionGetter
{
    private Vector3 position;

    protected VisibleModel(SimulationConfig config) : base(config) => VisibleConfig = config as VisibleConfig;

    /// <summary>Euler angles in degrees; spawns set only the turn about the vertical axis when they randomise it.</summary>
    public Vector3 Rotation;

    /// <summary>The configuration seen as a visible one; null when it is not.</summary>
    public VisibleConfig? VisibleConfig { get; }

    public override bool Disposed
    {
        get => base.Disposed;
        set
        {
            base.Disposed = value;
            if (value) World.ModelCashedPositions.OnDispose(this);
        }
    }

    public Vector3 Position
    {
        get => position;
        set
        {
            position = value;
            World.ModelCashedPositions.OnPositionUpdated(this);
        }
    }
}
