namespace Plumpfin;
