/*
 * Selects which spawn array of a cell is used; unlisted values read as cars.
 */
namespace Game;

public enum AIType
{
    Car = 0,
    Bicycle = 1,
    Human = 2,
}
