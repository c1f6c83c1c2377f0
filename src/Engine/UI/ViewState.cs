/*
 * Phases by which UIView decides which calls to ignore.
 */
namespace Brannok.Engine.UI;

/// <summary>
/// Show can interrupt Hiding.
/// </summary>
public enum ViewState { Hidden, Showing, Visible, Hiding }
