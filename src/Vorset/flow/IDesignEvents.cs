namespace Vorset.Flow;

/// <summary>Where buttons report that they were used: a name of ":"-separated parts and a value (-1: none).</summary>
public interface IDesignEvents
{
    void DesignEvent(string eventString, float value);
}
