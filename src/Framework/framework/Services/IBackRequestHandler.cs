namespace Halvern;

/// <summary>Handles a "back" request (the platform's back button); true when it was handled.</summary>
public interface IBackRequestHandler
{
    /// <summary>Handles a "back" request; true when handled.</summary>
    bool RequestBack();
}
