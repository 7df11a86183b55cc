using Qor.SL;
using SL;

namespace Qor.Client;

/// <summary>The world the client shows: its clocks, the body the camera follows and the island it stands on.</summary>
public interface IClientWorld
{
    /// <summary>Real seconds the world has run: the clock of the sea's waves.</summary>
    float RealTime { get; }

    /// <summary>The world's game time.</summary>
    DateTime WorldDateTime { get; }

    /// <summary>The body the camera follows.</summary>
    ILifeModel Player { get; }

    /// <summary>The generated island: its root object, parameters, sea and lighting grids.</summary>
    WGResult WGResult { get; }
}
