/*
 * Tells how a page load ended, None meaning success.
 */
namespace PipiPopo.Desktop.WebView;

/// <summary>
/// TooComplex also covers a spent read budget.
/// </summary>
public enum LoadFailure { None, NotAllowed, TimedOut, Refused, HttpStatus, TooLarge, Unreadable, TooComplex }
