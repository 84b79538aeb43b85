namespace MivFramework;

/// <summary>Which lookup produced a device's scores.</summary>
public enum ScoreSource
{
    Unknown = 0,
    DeviceModelToDatabase = 1,
    SOCModelToDatabase = 2,
    GPUMatchToDatabase = 3,
    GPUGradeMatch = 4,
}
