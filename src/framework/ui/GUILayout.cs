/*
 * Gives the scripts the engine's automatic-layout debug controls inside this namespace; the alias
 * is needed because the engine's class has the same name as this one. Nothing is stored here: a
 * control's current value goes in as an argument and the new one comes back as the result, so the
 * caller keeps it between passes. Controls called between a Begin and its matching End belong to
 * that group, so the pairs have to balance and nest.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Layout = Engine.UI.GUILayout;

namespace Zor;

/// <summary>The engine's immediate-mode GUI layout calls, forwarded unchanged; valid only inside the GUI pass.</summary>
public static class GUILayout
{
    public static void BeginArea(Rect screenRect, string text) => Layout.BeginArea(screenRect, text);

    public static void EndArea() => Layout.EndArea();

    public static void BeginHorizontal(params GUILayoutOption[] options) => Layout.BeginHorizontal(options);

    public static void EndHorizontal() => Layout.EndHorizontal();

    public static void BeginVertical(params GUILayoutOption[] options) => Layout.BeginVertical(options);

    public static void EndVertical() => Layout.EndVertical();

    /// <summary>
    /// Returns the new scroll position; a caller that does not store it and pass it in again sees
    /// the view stay where it was.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options) => Layout.BeginScrollView(scrollPosition, options);

    public static void EndScrollView() => Layout.EndScrollView();

    public static void Box(string text, params GUILayoutOption[] options) => Layout.Box(text, options);

    public static void Label(string text, params GUILayoutOption[] options) => Layout.Label(text, options);

    public static bool Button(string text, params GUILayoutOption[] options) => Layout.Button(text, options);

    public static bool RepeatButton(string text, params GUILayoutOption[] options) => Layout.RepeatButton(text, options);

    public static bool Toggle(bool value, string text, params GUILayoutOption[] options) => Layout.Toggle(value, text, options);

    public static string TextField(string text, params GUILayoutOption[] options) => Layout.TextField(text, options);

    public static string TextArea(string text, params GUILayoutOption[] options) => Layout.TextArea(text, options);

    public static string PasswordField(string password, char maskChar, params GUILayoutOption[] options) => Layout.PasswordField(password, maskChar, options);

    /// <summary>
    /// Returns the index now selected. Five texts with an xCount of 2 fill three rows.
    /// </summary>
    public static int SelectionGrid(int selected, string[] texts, int xCount, params GUILayoutOption[] options) => Layout.SelectionGrid(selected, texts, xCount, options);

    public static int Toolbar(int selected, string[] texts, params GUILayoutOption[] options) => Layout.Toolbar(selected, texts, options);

    public static void Space(float pixels) => Layout.Space(pixels);

    public static void FlexibleSpace() => Layout.FlexibleSpace();

    /// <summary>
    /// The returned rectangle has to be kept and passed in again for a moved window to stay moved.
    /// </summary>
    public static Rect Window(int id, Rect screenRect, Action<int> func, string text, params GUILayoutOption[] options) => Layout.Window(id, screenRect, func, text, options);

    /// <summary>
    /// Builds an option for the options parameter of the controls above; it places nothing by
    /// itself.
    /// </summary>
    public static GUILayoutOption Width(float width) => Layout.Width(width);

    public static GUILayoutOption Height(float height) => Layout.Height(height);

    public static GUILayoutOption MinWidth(float width) => Layout.MinWidth(width);

    public static GUILayoutOption MaxWidth(float width) => Layout.MaxWidth(width);

    public static GUILayoutOption MinHeight(float height) => Layout.MinHeight(height);

    public static GUILayoutOption MaxHeight(float height) => Layout.MaxHeight(height);

    public static GUILayoutOption ExpandWidth(bool expand) => Layout.ExpandWidth(expand);

    public static GUILayoutOption ExpandHeight(bool expand) => Layout.ExpandHeight(expand);
}
