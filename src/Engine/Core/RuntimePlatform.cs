namespace Engine;

/// <summary>The platform the game runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>The desktop game on Linux.</summary>
    LinuxPlayer,
    /// <summary>The desktop game on Windows.</summary>
    WindowsPlayer,
    /// <summary>The desktop game on macOS.</summary>
    OSXPlayer,
    /// <summary>A phone running iOS.</summary>
    IPhonePlayer,
    /// <summary>A phone running Android.</summary>
    Android,
}
