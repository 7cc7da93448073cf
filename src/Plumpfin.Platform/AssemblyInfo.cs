namespace Plumpfin.Platform;
