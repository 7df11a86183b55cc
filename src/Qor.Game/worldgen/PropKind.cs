using Qor.Engine.Core;

namespace SL;

/// <summary>One list of prop candidates with the chance that a candidate gets a prop and the templates it is drawn from (named after the array of <see cref="WGConfig"/>).</summary>
internal readonly record struct PropKind(List<int> Candidates, double Chance, SceneObject[] Templates, string Name);
