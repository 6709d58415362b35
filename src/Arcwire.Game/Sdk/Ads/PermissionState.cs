namespace ZRSDK;

/// <summary>Permission results the ad plug-in reports.</summary>
public enum PermissionState
{
    GRANTED_ALBUM = 0,
    REFUSE_ALBUM = 1,
    GRANTED_CAMERA = 2,
    REFUSE_CAMERA = 3,
}
