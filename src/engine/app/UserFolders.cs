namespace Engine;

/// <summary>Folders of the user the program runs for.</summary>
public static class UserFolders
{
    /// <summary>
    /// The user's pictures folder (the desktop's own setting where there is one, else "Pictures"
    /// in the home folder); without a home folder, "Pictures" in the persistent data folder.
    /// </summary>
    public static string Pictures
    {
        get
        {
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
            if (!string.IsNullOrEmpty(pictures)) return pictures;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(home) ? Path.Combine(Application.PersistentDataPath, "Pictures") : Path.Combine(home, "Pictures");
        }
    }
}
