namespace Zor;

/// <summary>Kind of package a build is.</summary>
public enum PackageType
{
    Normal = 0,
    BackupPackage = 1,
    HotPackage = 2,
}
