using System.Text;
using Engine.Skeleton2D;

namespace Engine.Tests.Skeleton2D;

/// <summary>
/// An arm of two bones: "shoulder" at the origin and "elbow" 10 units along it, each with a 4 x 2 region. "bend" turns
/// the shoulder from 0 to 90 degrees and the elbow from 0 to -90 over one second; "stretch" scales the shoulder's x
/// from 1 to 2; "wink" swaps the elbow's attachment (stepped) and fades its colour.
/// </summary>
internal static class TwoBoneFixture
{
    public const string Json = """
    {
      "name": "arm",
      "bones": [
        { "name": "shoulder", "length": 10 },
        { "name": "elbow", "parent": "shoulder", "x": 10 }
      ],
      "attachments": [
        { "name": "upper", "region": [0, 0, 4, 2], "x": 5 },
        { "name": "lower", "region": [4, 0, 4, 2], "x": 2 },
        { "name": "lower_alt", "region": [8, 0, 4, 2], "x": 2 }
      ],
      "slots": [
        { "name": "upper", "bone": "shoulder", "attachment": "upper" },
        { "name": "lower", "bone": "elbow", "attachment": "lower", "color": [1, 0, 0, 1] }
      ],
      "animations": [
        { "name": "bend", "duration": 1,
          "bones": [
            { "bone": "shoulder", "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
            { "bone": "elbow", "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": -90 } ] }
          ] },
        { "name": "stretch",
          "bones": [ { "bone": "shoulder", "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 1 } ] } ] },
        { "name": "wink", "duration": 1,
          "slots": [ { "slot": "lower",
            "attachment": [ { "time": 0, "name": "lower" }, { "time": 0.5, "name": "lower_alt" } ],
            "color": [ { "time": 0, "color": [1, 1, 1, 1], "curve": "stepped" }, { "time": 0.5, "color": [0, 0, 1, 0.5] } ] } ] }
      ]
    }
    """;

    public static SkeletonData Data() => SkeletonJson.Read(Encoding.UTF8.GetBytes(Json), "arm");
}
