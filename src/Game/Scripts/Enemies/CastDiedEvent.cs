
namespace MergeLine.Scripts;

/// <summary>Marker on casters: they release further enemies when they die.</summary>
public struct CastDiedEvent
{

}
