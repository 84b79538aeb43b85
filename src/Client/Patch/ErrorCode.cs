namespace QelPatcherUpdate;

/// <summary>Result codes of the patch downloader; scripts receive them as integers.</summary>
public enum ErrorCode
{
    OK = 0,
    BadState = 1,
    Exception = 2,
    KeyDuplicate = 3,
    KeyNotExists = 4,
    OpenInputFile = 5,
    OpenOutputFile = 6,
    BadTempFileSize = 7,
    DeleteFile = 8,
    MoveFile = 9,
    NetworkError = 10,
    HTTPError = 11,
    CheckFileSizeFailed = 12,
    CheckMd5Failed = 13,
}
