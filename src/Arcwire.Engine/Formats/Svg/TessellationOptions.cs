namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// How finely curves are cut into straight pieces. Every curved step (quadratic, cubic, arc; arcs in
/// pieces of at most a quarter turn) is sampled at parameter steps of <see cref="SamplingStepSize"/>
/// (0.01 gives at most 100 pieces a step); of those samples only as many are kept as needed so that
/// no piece strays from the curve by more than <see cref="MaxCordDeviation"/>, turns by more than
/// <see cref="MaxTanAngleDeviation"/> radians, or runs longer than <see cref="StepDistance"/>.
/// Straight lines are cut only by the step distance. Distances are in SVG pixels after the
/// drawing's transforms. Use float.MaxValue to switch a test off.
/// </summary>
public struct TessellationOptions
{
    public float MaxCordDeviation;
    public float MaxTanAngleDeviation;
    public float SamplingStepSize;
    public float StepDistance;

    public TessellationOptions(float maxCordDeviation, float maxTanAngleDeviation, float samplingStepSize, float stepDistance)
    {
        MaxCordDeviation = maxCordDeviation;
        MaxTanAngleDeviation = maxTanAngleDeviation;
        SamplingStepSize = samplingStepSize;
        StepDistance = stepDistance;
    }
}
