namespace SmallCity.Frontend.Popups;

/// <summary>Share targets; a share button passes the target's name as text.</summary>
public enum ShareType
{
    FB = 0,
    Twitter = 1,
    whatsapp = 2,
    fbmessenger = 3,
}
