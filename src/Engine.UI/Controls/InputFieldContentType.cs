namespace Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputFieldContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,

    /// <summary>Digits and one decimal point, with a minus sign only in front.</summary>
    DecimalNumber,

    /// <summary>Any printable character, shown as the asterisk character and never copied out.</summary>
    Password,
}
