namespace Ardentix.Engine;
